using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.UI;
using Vondari.Shell.Startup;
using Vondari.Shell.UI;

namespace Vondari.Shell.Update
{

    /// <summary>
    /// The start-up phase's one dialog: a question, a yellow hint line, a submit button that runs a
    /// stored one-shot action and a cancel button that quits the application. This is the dialog's
    /// template "UpdateAlertWindow" comes from the package's built-in resources and is placed under
    /// "CanvasContainer", with the children "CancleButton", "SubmitButton", "TipsTxt" and "Text".
    /// A package without the template still gets the dialog's logic, over a bare object tree.
    /// </summary>
    public sealed class AlertWindow
    {
        public const string TemplateName = "UpdateAlertWindow";

        /// <summary>Runs on submit, then is cleared.</summary>
        public Action? OnSumbitClickEvent;

        public readonly GameObject? cancelBut;
        public readonly GameObject? submitBut;
        public readonly GameObject? tipsTxt;
        public readonly GameObject? yellowTxt;
        public string defaultYellowTxt = "建议在WIFI网络下载新版本";

        private readonly World world;
        private GameObject? window;

        public AlertWindow(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            this.world = world;
            var container = world.Find("CanvasContainer")?.Transform;
            if (BuiltinResources.Load(world, TemplateName) is { } template)
            {
                window = template.Instantiate(world, container, TemplateName);
            }
            else
            {
                Log.Error("the package has no built-in template " + TemplateName);
                window = world.CreateObject(TemplateName);
                window.Transform.SetParent(container, worldPositionStays: false);
            }
            cancelBut = Element(window, "CancleButton");
            submitBut = Element(window, "SubmitButton");
            tipsTxt = Element(window, "TipsTxt");
            yellowTxt = Element(window, "Text");
            // A click acts at the start of the next frame, outside the behaviours' update pass:
            // both buttons may end in quitting, which calls every behaviour.
            cancelBut.GetComponent<Button>()?.onClick.AddListener(() => world.RunOnMainThread(OnCancelButClick));
            submitBut.GetComponent<Button>()?.onClick.AddListener(() => world.RunOnMainThread(OnSubmitButClick));
            window.SetActive(false);
        }

        /// <summary>The window's object; null once released.</summary>
        public GameObject? Window => window;

        public bool IsShown => window is { ActiveSelf: true };

        public string TipsText { get; private set; } = "";

        public string YellowText { get; private set; } = "";

        public void SetTipsTxt(string content)
        {
            if (tipsTxt is null) return;
            TipsText = content ?? "";
            SetLabel(tipsTxt, TipsText);
        }

        public void SetYellowTxt(string content)
        {
            if (yellowTxt is null) return;
            YellowText = content ?? "";
            SetLabel(yellowTxt, YellowText);
        }

        public void SetDefaultYellowTxt() => SetYellowTxt(defaultYellowTxt);

        /// <summary>Shows the window, keeping the current submit action.</summary>
        public void Show() => window?.SetActive(true);

        public void Show(Action? onSumbit)
        {
            OnSumbitClickEvent = onSumbit;
            Show();
        }

        public void Hide() => window?.SetActive(false);

        public void Release()
        {
            OnSumbitClickEvent = null;
            if (window != null) world.DestroyImmediate(window);
            window = null;
        }

        public void OnSubmitButClick()
        {
            OnSumbitClickEvent?.Invoke();
            OnSumbitClickEvent = null;
            Hide();
        }

        /// <summary>Cancel never returns to the caller's flow: the application quits.</summary>
        public void OnCancelButClick()
        {
            Hide();
            world.Quit();
        }

        /// <summary>The named element of the window; a template that lacks it gets an empty one.</summary>
        private static GameObject Element(GameObject window, string name)
        {
            if (UiTemplates.FindDeep(window, name) is { } found && found != window) return found;
            var child = window.World.CreateObject(name);
            child.Transform.SetParent(window.Transform, worldPositionStays: false);
            return child;
        }

        private static void SetLabel(GameObject element, string content)
        {
            if (element.GetComponent<Text>() is { } text) text.Content = content;
        }
    }
}

namespace Vondari.Shell.Startup
{
    public sealed partial class GameContext
    {
        private Update.AlertWindow? alertWindow;

        /// <summary>The start-up dialog, created hidden on first use and kept for the life of the process.</summary>
        public Update.AlertWindow AlertWindow => alertWindow ??= new Update.AlertWindow(World);
    }
}
