using System.Globalization;
using System.Numerics;
using Vondari.Engine.Bundles;
using Vondari.Engine.Core;
using Vondari.Engine.Platform;
using Vondari.Engine.UI;
using Vondari.Shell.Startup;
using Vondari.Shell.Timers;
using Vondari.Shell.Update;

namespace Vondari.Shell.UI;

public sealed partial class LoadingPage
{
    public const string TimeRegKey = "time_reg";
    public const string TimeLoginKey = "time_login";

    /// <summary>A background name that means "choose as usual, after the launch images".</summary>
    public const string KeepBackground = "keep";

    /// <summary>How long after the page the repair button appears.</summary>
    public const float RepairButtonDelayMs = 10000;

    private const double WideScreen = 1.7777778;
    private const long SecondsPerDay = 86400;

    private void ChooseBackground(int load)
    {
        var name = ctx.LoadingBgName;
        if (!string.IsNullOrEmpty(name) && name != KeepBackground)
        {
            bgPath = "textures$bigbgpref$" + name + ".prefab.single";
        }
        else if (lanuchImageLoader!.LanuchImageExist)
        {
            OnBackground(null, load, fetched: false);
            return;
        }
        else
        {
            bgIndex = GetRegDay();
            bgPath = "textures$bigbgpref$loading_" + bgIndex + ".prefab.single";
        }
        Fetch(bgPath, load, template => OnBackground(template, load, fetched: true), () => OnBackground(null, load, fetched: true));
        checkTask = new TimerTask(RepairButtonDelayMs, CheckProgress);
        TimerManager.GetInstance().AddTimerTask(checkTask);
    }

    /// <summary>
    /// Puts the background in place: the fetched bundle's, or without a fetch the launch image; a
    /// fetch that failed leaves the black backdrop alone. Then tells the platform the splash may
    /// go, tells the start-up on the next frame, and starts the rotations.
    /// </summary>
    private void OnBackground(UiTemplate? fromBundle, int load, bool fetched)
    {
        if (load != generation || panel is null) return;
        var page = panel.Transform;
        GameObject? bgObj = null;
        if (fromBundle != null) bgObj = fromBundle.Instantiate(World, page, "bgObj");
        else if (!fetched && ctx.BaseCanvas?.Transform.Find("LoadingBg")?.GameObject is { } launch)
        {
            bgObj = World.Instantiate(launch, page);
            bgObj.Name = "bgObj";
        }
        if (bgObj != null)
        {
            bgObj.Transform.SetSiblingIndex(0);
            Layout(bgObj, fromBundle != null);
        }
        if (bgBlack != null)
        {
            bgBlack.Transform.SetSiblingIndex(0);
            bgBlack.SetActive(true);
        }
        BackgroundShown = true;
        Platform.Utils.SdkCallFunc("onHideSplash", "");
        if (InitCompleted is { } done) ctx.InvokeNextFrame(done);
        StartRotations();
    }

    /// <summary>Wider than 16:9 without a launch image: stretched across; otherwise a bundle's picture is centred.</summary>
    private void Layout(GameObject bgObj, bool fromBundle)
    {
        var screen = World.Screen;
        var aspect = (double)screen.Width / screen.Height;
        if (aspect > WideScreen && !lanuchImageLoader!.LanuchImageExist)
        {
            bgObj.Transform.LocalScale = new Vector3((float)(aspect / WideScreen), 1, 1);
        }
        else if (fromBundle && bgObj.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(-640, 360);
        }
    }

    /// <summary>The registration-day index of today, from the preferences "time_reg" and "time_login".</summary>
    public int GetRegDay()
    {
        return GetRegDay(PreferenceText(TimeRegKey), PreferenceText(TimeLoginKey), StartOfToday(Now()), random);
    }

    /// <summary>A preference as text, whether the scripts stored it as text or as a whole number.</summary>
    private string PreferenceText(string key)
    {
        var prefs = World.Preferences;
        var text = prefs.GetString(key);
        return text.Length == 0 && prefs.HasKey(key) ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : text;
    }

    /// <summary>
    /// 2001 to 2006 for the first six days (a login today counts one day more), then 1001 or 1002
    /// at random; 2001 when the registration time is unknown or not before today.
    /// </summary>
    public static int GetRegDay(string? timeReg, string? timeLogin, long today, Random random)
    {
        var loggedInToday = TryParse(timeLogin, out var login) && today < login;
        if (!TryParse(timeReg, out var reg) || reg >= today) return 2001;
        var days = (today - reg) / SecondsPerDay;
        var n = loggedInToday ? days + 2 : days + 1;
        return n < 7 ? 2000 + (int)n : 1000 + random.Next(1, 3);
    }

    /// <summary>Seconds from 1970-01-01 to the start of the day of <paramref name="now"/>, local time.</summary>
    public static long StartOfToday(DateTimeOffset now)
    {
        var local = TimeZoneInfo.ConvertTime(now, TimeZoneInfo.Local);
        var midnight = local.Date;
        return new DateTimeOffset(midnight, TimeZoneInfo.Local.GetUtcOffset(midnight)).ToUnixTimeSeconds();
    }

    private static bool TryParse(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Fetches a page bundle through the file loader: from the local resource directory when it
    /// holds the file, else from the package; the bundle is read on a worker. A fetch that fails,
    /// or a bundle that cannot be read, goes on without the piece.
    /// </summary>
    private void Fetch(string fileName, int load, Action<UiTemplate> arrived, Action missing)
    {
        var (root, inPackage) = Assets.BundleRoot.Find(ctx, fileName);
        var task = new LoadTask(root, fileName, t =>
        {
            var bytes = t.Bytes;
            t.Release();
            if (load != generation) return;
            if (bytes is null)
            {
                missing();
                return;
            }
            OffMainThread.Run(ctx.LoaderManager, () => UiTemplates.FromBundle(bytes, fileName), read =>
            {
                if (load != generation) return;
                UiTemplate template;
                try
                {
                    template = read.Result;
                }
                catch (Exception e) when (e is InvalidDataException or BundleException)
                {
                    Log.Warn("loading page bundle " + fileName + " is unusable: " + e.Message);
                    missing();
                    return;
                }
                arrived(template);
            });
        }, error =>
        {
            Log.Warn("loading page file " + fileName + " cannot be had: " + error);
            if (load == generation) missing();
        }) { is_stream = inPackage };
        ctx.LoaderManager.LoadFile(task);
    }
}
