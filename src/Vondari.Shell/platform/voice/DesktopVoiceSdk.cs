using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Vondari.Engine;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The voice SDK on a desktop. Voice messages are recorded from <see cref="VoiceInput"/>, kept as
/// Opus voice-message files, uploaded to and downloaded from the game's services, played through
/// the world's audio, and turned to text by the <see cref="ToneRecognizer"/>. Rooms and their
/// members live on the game's services; the desktop carries no live audio between members.
/// Network and codec work runs on workers; every event is raised from <see cref="Poll"/>.
/// </summary>
public sealed partial class DesktopVoiceSdk : IVoiceSdk
{
    /// <summary>Shorter recordings fail with <see cref="VoiceCodes.RecordTooShort"/>.</summary>
    public const int MinRecordMs = 1000;

    private readonly Func<World?> findWorld;
    private readonly Func<GameServicesClient?> services;
    private readonly Func<VoiceInput> newInput;
    private readonly ToneRecognizer recognizer;
    private readonly ConcurrentQueue<Action> completed = new();
    private bool initialised;
    private string appId = "";
    private string userId = "";
    private byte[] messageAuth = [];
    private int maxMessageMs = 60000;
    private int micVolume = 100;

    /// <param name="findWorld">The running world (clock, audio), or null before there is one.</param>
    /// <param name="services">The game's services, or null when none is configured.</param>
    /// <param name="newInput">Makes the sound source of a recording.</param>
    public DesktopVoiceSdk(Func<World?> findWorld, Func<GameServicesClient?> services, Func<VoiceInput> newInput, ToneRecognizer? recognizer = null)
    {
        this.findWorld = findWorld;
        this.services = services;
        this.newInput = newInput;
        this.recognizer = recognizer ?? new ToneRecognizer();
    }

    /// <summary>The SDK of the running game: its world, its services' address and its recording settings.</summary>
    public static DesktopVoiceSdk ForGame()
    {
        World? World() => GameContext.instance?.root?.World;
        GameServicesClient? cached = null;
        GameServicesClient? Services()
        {
            var url = GameContext.GetInstance().GameServicesUrl;
            if (url is null) return null;
            return cached is not null && cached.BaseUrl == url ? cached : cached = new GameServicesClient(url);
        }
        return new DesktopVoiceSdk(World, Services, () =>
        {
            var ctx = GameContext.GetInstance();
            return new VoiceInput(World() ?? throw new InvalidOperationException("the game is not running"), ctx.VoiceInputFile, ctx.VoiceToneHz);
        });
    }

    public event Action<int, string>? RecordComplete;
    public event Action<int, string, string>? UploadComplete;
    public event Action<int, string, string>? DownloadComplete;
    public event Action<int, string>? PlayComplete;
    public event Action<int, string, string>? ConvertComplete;
    public event Action<int, string>? EnterRoomComplete;
    public event Action<int, string>? ExitRoomComplete;
    public event Action<int, string>? RoomDisconnect;
    public event Action<int, string[]>? MemberUpdate;
    public event Action<int>? AudioRouteChange;
    public event Action<int, string, bool>? AccompanyComplete;
    public event Action<int>? RoomTypeChange;
    public event Action<int, string>? RoomTypeChangeComplete;

    /// <summary>Work handed to workers and not yet delivered.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Work still running on workers; once 0, the next <see cref="Poll"/> delivers everything.</summary>
    public int Running => Volatile.Read(ref running);

    private int pending;
    private int running;

    public int Init(string appId, string userId)
    {
        if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(userId)) return VoiceCodes.InvalidArgument;
        this.appId = appId;
        this.userId = userId;
        initialised = true;
        return VoiceCodes.Ok;
    }

    public byte[] GenAuthBuffer(int appId, string roomId, string userId, string key) => AuthBuffer(appId.ToString(System.Globalization.CultureInfo.InvariantCulture), roomId, userId, key);

    /// <summary>HMAC-SHA256 of "app:room:user" under the account's key; the services check it with the same key.</summary>
    public static byte[] AuthBuffer(string appId, string roomId, string userId, string key) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(key ?? ""), Encoding.UTF8.GetBytes(appId + ":" + roomId + ":" + userId));

    public void ApplyMessageKey(byte[] authBuffer) => messageAuth = authBuffer ?? [];

    public void SetMaxMessageLength(int milliseconds) => maxMessageMs = Math.Max(MinRecordMs, milliseconds);

    public int GetMicVolume() => micVolume;

    public void SetMicVolume(int volume) => micVolume = Math.Clamp(volume, 0, 100);

    public void Poll()
    {
        while (completed.TryDequeue(out var deliver))
        {
            Interlocked.Decrement(ref pending);
            deliver();
        }
        PollRecording();
        PollPlayback();
        PollRoom();
    }

    private World World => findWorld() ?? throw new InvalidOperationException("the game is not running");

    /// <summary>Runs <paramref name="work"/> on a worker; its outcome is delivered by the next <see cref="Poll"/>.</summary>
    private void Background<T>(Func<Task<T>> work, Action<T> done, Action<Exception> failed)
    {
        Interlocked.Increment(ref pending);
        Interlocked.Increment(ref running);
        Task.Run(work).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) completed.Enqueue(() => done(t.Result));
            else completed.Enqueue(() => failed(t.Exception?.GetBaseException() ?? new OperationCanceledException()));
            Interlocked.Decrement(ref running);
        }, TaskScheduler.Default);
    }

    private GameServicesClient Services() =>
        services() ?? throw new GameServiceException(0, "no game services are configured (the services' address is not set)");

    private static int CodeOf(Exception e) => e switch
    {
        GameServiceException => VoiceCodes.ServiceError,
        InvalidDataException or IOException or UnauthorizedAccessException => VoiceCodes.FileError,
        _ => VoiceCodes.ServiceError,
    };

    private static void Logged(string what, Exception e) => Log.Warn("voice: " + what + " failed: " + e.Message);
}
