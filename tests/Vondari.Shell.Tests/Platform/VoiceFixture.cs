using Vondari.GameServices;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

/// <summary>The voice facade over the desktop SDK, against the game's services on loopback; the events the scripts would get.</summary>
internal sealed class VoiceFixture : IDisposable
{
    public const string AppId = "1400000001";
    public const string Key = "a-voice-key-for-tests";

    public VoiceFixture(Uri? servicesUrl = null, TimeSpan? timeout = null)
    {
        var ctx = GameContext.GetInstance();
        ctx.root = Lua.World.CreateObject("MainCamera");
        AudioRecordDelegateImpl.sUid = 0;
        Services = GameServicesHost.StartAsync(o =>
        {
            o.VoiceKeys[AppId] = Key;
            o.PasswordHashIterations = 1000;
        }).GetAwaiter().GetResult();
        var client = new GameServicesClient(servicesUrl ?? Services.BaseUrl, timeout);
        Sdk = new DesktopVoiceSdk(() => Lua.World, () => client, () => new VoiceInput(Lua.World, SoundFile, ToneHz));
        ctx.VoiceSdk = Sdk;
        Zar = new ZarApi(Sdk, () => Lua.World);
    }

    public LuaFixture Lua { get; } = new();
    public GameServicesHost Services { get; }
    public DesktopVoiceSdk Sdk { get; }
    public ZarApi Zar { get; }
    public List<string> Events { get; } = new();
    public string? SoundFile { get; set; }
    public double ToneHz { get; set; } = 440;

    public void Init(string appId = AppId, string user = "u1") => Zar.Init(appId, user, Key, (e, d, x) => Events.Add($"{e}|{d}|{x}"));

    /// <summary>Waits for the SDK's workers (a wall-clock bound only as a safety net), then delivers their results in a frame.</summary>
    public void Settle()
    {
        if (!SpinWait.SpinUntil(() => Sdk.Running == 0, TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the voice SDK's work did not finish");
        Lua.Frame();
    }

    /// <summary>Records for <paramref name="seconds"/> of the world's clock and waits until the recording is stored.</summary>
    public void Record(double seconds)
    {
        Assert.Equal("", Zar.BeginRecord());
        Pass(seconds);
        Zar.EndRecord();
        Settle();
    }

    /// <summary>Lets <paramref name="seconds"/> pass on the world's clock, frame by frame.</summary>
    public void Pass(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.1) Lua.Frame(0.1);
    }

    public string TakeEvents()
    {
        var s = string.Join(";", Events);
        Events.Clear();
        return s;
    }

    public void Dispose()
    {
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Lua.Dispose();
    }
}
