using System.Text.Json;
using Vondari.Engine.Storage;
using Vondari.Engine.Web;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Update;

/// <summary>
/// Fetches the hot-swap text of the current resource version from its patch folder and leaves it
/// in the context (<see cref="GameContext.hotswapLuaTxt"/>) for the scripts. The shell never
/// interprets the text. Runs once per start; the next step runs on success and failure alike.
/// </summary>
public sealed class HotswapProcessor
{
    public const string AlertText = "下载配置文件失败，可能是网络不稳定，是否重试？";
    public const string FailedText = "正在加载Hotswap文件失败";

    private readonly GameContext ctx;
    private readonly TimerManager timers;
    private readonly Action completedAction;
    private readonly bool needHotswap;
    private string url = "";

    public HotswapProcessor(GameContext ctx, Action completedAction)
        : this(ctx, completedAction, TimerManager.GetInstance())
    {
    }

    internal HotswapProcessor(GameContext ctx, Action completedAction, TimerManager timers)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(completedAction);
        ArgumentNullException.ThrowIfNull(timers);
        this.ctx = ctx;
        this.completedAction = completedAction;
        this.timers = timers;
        needHotswap = ctx.NeedHotswap;
    }

    /// <summary>The hot-swap file as published in each patch folder.</summary>
    public static string FileName => "_" + RuntimeNames.HotswapFileName;

    /// <summary>The address last requested; empty before.</summary>
    public string Url => url;

    /// <summary>The running fetch, or none.</summary>
    internal RequestInfo? Request { get; private set; }

    private string LocalSettingPath => ctx.LocalResPath + "/" + BaseSetting.FileName;

    public void Deal()
    {
        if (!needHotswap)
        {
            completedAction();
            return;
        }
        if (File.Exists(LocalSettingPath))
        {
            LoadHotswap();
            return;
        }
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(BaseSetting.FileName, task =>
        {
            AtomicFile.WriteAllBytes(LocalSettingPath, task.Bytes!);
            task.Release();
            LoadHotswap();
        }, null));
    }

    private void LoadHotswap()
    {
        string version;
        try
        {
            version = new BaseSetting(File.ReadAllText(LocalSettingPath)).ResVersion;
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or KeyNotFoundException)
        {
            LoadFailed(e.Message);
            return;
        }
        if (ctx.IsVerify)
        {
            LoadCompleted("");
            return;
        }
        url = ctx.PatchPath + "/" + version + "/" + FileName;
        Log.Debug(RuntimeNames.HotswapFileName + ":" + url);
        var info = new RequestInfo
        {
            path = url,
            useRandom = true,
            tryCount = 3,
            alertTxt = AlertText,
            succeCallback = LoadSucce,
            failCallback = LoadFailed,
        };
        Request = info;
        new HttpRequest(info, ctx, timers).Download();
    }

    private void LoadSucce(WebRequest www, string args)
    {
        var body = www.Bytes;
        var txt = www.Text;
        www.Dispose();
        if (Unvouched(body) is { } problem)
        {
            LoadFailed(problem);
            return;
        }
        LoadCompleted(txt);
    }

    /// <summary>
    /// The scripts may run the text, so when the installed (signed) version list records the file,
    /// the text must be exactly that content. A list without a record lets it through with a warning.
    /// </summary>
    private string? Unvouched(byte[] body)
    {
        var list = ctx.LocalResPath + "/" + LocalVersionHandler.VersionFileName;
        VersionAsset? record = null;
        try
        {
            if (File.Exists(list)) new VersionReader(false, list).dict.TryGetValue(FileName, out record);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return "the installed version list cannot be read: " + e.Message;
        }
        if (record is null)
        {
            Log.Warn(FileName + " is not in the installed version list; its text is not checked");
            return null;
        }
        return ContentCheck.Problem(record, body);
    }

    private void LoadFailed(string msg)
    {
        if (ctx.IsVerify)
        {
            LoadCompleted("");
            return;
        }
        Log.Error(FailedText + ":" + msg + "   \n url = " + url);
        ctx.LoadingPage?.Show(FailedText);
        completedAction();
    }

    private void LoadCompleted(string txt)
    {
        ctx.hotswapLuaTxt = txt;
        completedAction();
    }
}
