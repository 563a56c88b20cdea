using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Update
{

    /// <summary>
    /// The start-up phase's one dialog: a question, a yellow hint line, a submit button that runs a
    /// stored one-shot action and a cancel button that quits the application. This is the dialog's
    /// logic and its object tree ("UpdateAlertWindow" under "CanvasContainer" with the children
    /// "CancleButton", "SubmitButton", "TipsTxt" and "Text"); how it looks belongs to the UI layer.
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
            window = world.CreateObject(TemplateName);
            if (world.Find("CanvasContainer") is { } container)
                window.Transform.SetParent(container.Transform, worldPositionStays: false);
            cancelBut = Child(window, "CancleButton");
            submitBut = Child(window, "SubmitButton");
            tipsTxt = Child(window, "TipsTxt");
            yellowTxt = Child(window, "Text");
            window.SetActive(false);
        }

        /// <summary>The window's object; null once released.</summary>
        public GameObject? Window => window;

        public bool IsShown => window is { ActiveSelf: true };

        public string TipsText { get; private set; } = "";

        public string YellowText { get; private set; } = "";

        public void SetTipsTxt(string content)
        {
            if (tipsTxt != null) TipsText = content ?? "";
        }

        public void SetYellowTxt(string content)
        {
            if (yellowTxt != null) YellowText = content ?? "";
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

        private static GameObject Child(GameObject parent, string name)
        {
            var child = parent.World.CreateObject(name);
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            return child;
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
