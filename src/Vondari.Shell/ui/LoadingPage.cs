using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.UI;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.UI;

/// <summary>
/// The screen shown while the shell starts, updates and enters the game: the page "StartPage"
/// under the base canvas with a progress bar, a message line, a line of advice or tips, a
/// background chosen by registration day, rotating character pictures and a repair button.
/// It fetches its few bundles itself, before any asset system exists, and closes them at once.
/// </summary>
public sealed partial class LoadingPage
{
    public const string PageName = "StartPage";

    /// <summary>Runs on the frame after the background is up; the first start-up step waits on it.</summary>
    public Action? InitCompleted;

    public readonly GameContext ctx;
    public GameObject? panel;
    public Slider? progressBar;
    public Text? msg;
    public Text? msg2;
    public Button? restoreBtn;
    public GameObject? startPageArea;
    public TimerTask? checkTask;
    public TimerTask? randMsgTask;
    public TimerTask? randModelTask;
    public GameObject? bgBlack;
    public LanuchImageLoader? lanuchImageLoader;
    public string prefabPath = "prefabs$loadingpage$loadingpage.prefab.single";
    public string bgPath = "textures$bigbgpref$loadingpagebg.prefab.single";
    public string logoPath = "textures$bigbgpref$i18nlogo_{0}.prefab.single";
    public int bgIndex = 1;
    public List<UIFadeInOut>? modelImageList;
    public int curShowModelIndex = 1;

    /// <summary>Picks tips, the first picture and the long-time background.</summary>
    public Random random = new();

    /// <summary>The current time, from which the start of today is taken.</summary>
    public Func<DateTimeOffset> Now = () => DateTimeOffset.Now;

    // Each load of the page gets a number; fetches of an older load or of a hidden page are dropped.
    private int generation;
    private bool loading;

    public LoadingPage(GameContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        this.ctx = ctx;
    }

    public GameObject? Panel => panel;

    /// <summary>True from the moment the background is in place until the page is hidden.</summary>
    public bool BackgroundShown { get; private set; }

    /// <summary>The message line as shown; empty without a page.</summary>
    public string Message => msg?.Content ?? "";

    public float ProgressValue => progressBar?.Value ?? 0;

    private World World => ctx.World;

    /// <summary>Starts the launch images, then fetches the page. A load already under way is not started twice.</summary>
    public void LoadPage()
    {
        if (loading) return;
        loading = true;
        var load = ++generation;
        lanuchImageLoader = new LanuchImageLoader(ctx, () => FetchPage(load));
        var loadingBgName = ctx.LoadingBgName;
        var loadLoading = CSVersion.loadAllRes
            || PreferenceText(TimeRegKey).Length == 0
            || loadingBgName == KeepBackground;
        lanuchImageLoader.DealLoad(loadLoading);
    }

    /// <summary>The last line a step asked the page to show, also when the page had not arrived yet.</summary>
    public string LastText { get; private set; } = "";

    /// <summary>Shows the page; a text that is not blank shows bar, area and both lines with the bar at 0, otherwise hides them.</summary>
    public void Show(string? text)
    {
        if (!string.IsNullOrWhiteSpace(text)) LastText = text;
        if (panel is null)
        {
            LoadPage();
            return;
        }
        panel.SetActive(true);
        var visible = !string.IsNullOrWhiteSpace(text);
        SetActive(progressBar?.GameObject, visible);
        SetActive(startPageArea, visible);
        SetActive(msg?.GameObject, visible);
        SetActive(msg2?.GameObject, visible);
        if (!visible) return;
        progressBar?.SetValueWithoutNotify(0);
        msg!.Content = text!;
        Log.Info("loading page: " + text);
    }

    /// <summary>Sets the message and the bar (a percentage); nothing before the page has arrived.</summary>
    public void Progress(string text, float progress)
    {
        LastText = text ?? "";
        if (msg is null) return;
        // The log gets each new line once, not every step of a download's progress.
        if (msg.Content != text) Log.Info($"loading page: {text} [{progress}]");
        msg.Content = text ?? "";
        progressBar?.SetValueWithoutNotify(progress);
    }

    public void Progress(float progress) => progressBar?.SetValueWithoutNotify(progress);

    /// <summary>Stops the timers and destroys the page; a later <see cref="Show"/> loads it anew.</summary>
    public void Hide()
    {
        var timers = TimerManager.GetInstance();
        timers.RemoveTask(checkTask);
        timers.RemoveTask(randMsgTask);
        timers.RemoveTask(randModelTask);
        checkTask = randMsgTask = randModelTask = null;
        if (panel is { IsDestroyed: false }) World.Destroy(panel);
        panel = null;
        progressBar = null;
        msg = msg2 = null;
        restoreBtn = null;
        startPageArea = bgBlack = null;
        modelImageList = null;
        InitCompleted = null;
        BackgroundShown = false;
        loading = false;
        generation++;
    }

    /// <summary>Shows the repair button, if the page has one.</summary>
    public void CheckProgress()
    {
        if (panel is null || restoreBtn is null) return;
        restoreBtn.GameObject.SetActive(true);
    }

    private void FetchPage(int load)
    {
        if (load != generation) return;
        Fetch(prefabPath, load, template => OnPageArrived(template, load), () => OnPageMissing(load));
    }

    private void OnPageArrived(UiTemplate page, int load)
    {
        panel = page.Instantiate(World, ctx.BaseCanvas!.Transform, PageName);
        panel.SetActive(true);
        FindElements(panel);
        if (restoreBtn != null)
        {
            restoreBtn.GameObject.SetActive(false);
            restoreBtn.onClick.AddListener(() => fixClient(""));
        }
        progressBar?.SetValueWithoutNotify(0);
        Show("");
        ChooseBackground(load);
    }

    /// <summary>Without its page the start-up still goes on: the chain is told once, and nothing is drawn.</summary>
    private void OnPageMissing(int load)
    {
        loading = false;
        var done = InitCompleted;
        InitCompleted = null;
        if (done != null) ctx.InvokeNextFrame(done);
    }

    private void FindElements(GameObject page)
    {
        progressBar = UiTemplates.FindDeep(page, "ProgressBar")?.GetComponent<Slider>();
        msg = UiTemplates.FindDeep(page, "MSG")?.GetComponent<Text>();
        msg2 = UiTemplates.FindDeep(page, "MSG2")?.GetComponent<Text>();
        bgBlack = UiTemplates.FindDeep(page, "BgBlack");
        restoreBtn = UiTemplates.FindDeep(page, "RestoreBtn")?.GetComponent<Button>();
        startPageArea = UiTemplates.FindDeep(page, "StartPageArea");
    }

    private static void SetActive(GameObject? o, bool active) => o?.SetActive(active);
}
