/*
 * Raises SDK events by hand and compares the text that ZarApi passes to its callback, written as
 * event|data|error. A raise runs the facade's handler and the callback on the same call stack, so
 * the tests assert at once, without frames or waiting. The scripted SDK keeps real subscriber
 * lists only for the events raised here. Each test gets its own SDK, facade and event list, but
 * the constructor also sets the root of the shared GameContext, which is why the class sits in a
 * collection whose tests run one after another.
 */
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

/// <summary>The facade's event texts for what an SDK reports, with an SDK that reports what the test says.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ZarApiEventTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly ScriptedSdk sdk = new();
    private readonly ZarApi zar;
    private readonly List<string> events = new();

    /// <summary>
    /// Init supplies the callback that fills the list, and InitRoom prepares the facade for room
    /// events; both must come before a test raises anything. xUnit runs this constructor anew for
    /// each test case, so events starts empty.
    /// </summary>
    public ZarApiEventTests()
    {
        GameContext.GetInstance().root = lua.World.CreateObject("MainCamera");
        zar = new ZarApi(sdk, () => lua.World);
        zar.Init("7", "me", "k", (e, d, x) => events.Add($"{e}|{d}|{x}"));
        zar.InitRoom();
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void GetInfo_joins_the_six_numbers_in_order() => Assert.Equal("1#100#3#1#80#5", zar.GetInfo());

    /// <summary>
    /// Enter, disconnect and type-change completions give no data for code 0; otherwise they give
    /// code#error and the flag "true", as in 12 and "full" becoming "room_enter|12#full|true". The
    /// accompaniment differs: its data is path#finished whatever the code, so 5 shows only as the
    /// flag "true". Its boolean appears in .NET spelling, "True" or "False", while the error flag
    /// is lower case.
    /// </summary>
    public static TheoryData<Action<ScriptedSdk>, string> RoomEvents => new()
    {
        { s => s.RaiseMembers(1, "u1", "u2"), "room_member|1#u1#u2|" },
        { s => s.RaiseAccompany(0, "bgm.mp3", true), "room_accompony_comp|bgm.mp3#True|" },
        { s => s.RaiseAccompany(5, "bgm.mp3", false), "room_accompony_comp|bgm.mp3#False|true" },
        { s => s.RaiseEnter(0, ""), "room_enter||" },
        { s => s.RaiseEnter(12, "full"), "room_enter|12#full|true" },
        { s => s.RaiseDisconnect(0, ""), "room_disconnect||" },
        { s => s.RaiseDisconnect(9, "gone"), "room_disconnect|9#gone|true" },
        { s => s.RaiseRoute(2), "room_audio_route|2|" },
        { s => s.RaiseTypeChange(3), "room_type_change|3|" },
        { s => s.RaiseTypeChangeComplete(4, "no"), "room_type_change_cb|4#no|true" },
    };

    [Theory]
    [MemberData(nameof(RoomEvents))]
    public void Room_events_reach_the_scripts_as_their_texts(Action<ScriptedSdk> raise, string expected)
    {
        raise(sdk);
        Assert.Equal([expected], events);
    }

    /// <summary>
    /// Code 0 passes the path on as data. The other codes leave the data empty and put a message in
    /// the error part: a fixed text for a recording that is too short, and otherwise a general text
    /// ending in the code, such as 77.
    /// </summary>
    [Theory]
    [InlineData(0, "record|/data/0.silk|")]
    [InlineData(VoiceCodes.RecordTooShort, "record||录制时长太短")]
    [InlineData(77, "record||录制失败:77")]
    public void Record_completions_become_record_events(int code, string expected)
    {
        // The recording has to be started first, so that the facade is listening when the
        // completion is raised.
        zar.BeginRecord();
        sdk.RaiseRecord(code, "/data/0.silk");
        Assert.Equal([expected], events);
        // The flag must fall on success and failure alike, or the facade would still count as
        // recording.
        Assert.False(zar.mIsRecording);
    }

    /// <summary>
    /// The SDK refuses with 3, yet the event carries -1: the facade completes the recording itself,
    /// and the SDK's own answer does not reach the script. No completion will follow from the SDK,
    /// so the handler must be gone too; one left behind could report a later recording twice.
    /// </summary>
    [Fact]
    public void A_refused_start_completes_the_recording_at_once_with_code_minus_one()
    {
        sdk.StartAnswer = 3;
        zar.BeginRecord();
        Assert.Equal(["record||录制失败:-1"], events);
        Assert.Equal(0, sdk.RecordHandlers);
    }

    /// <summary>An SDK whose answers and events the test decides.</summary>
    public sealed class ScriptedSdk : IVoiceSdk
    {
        /// <summary>
        /// Zero, the default, means the recording started; another value is a refusal.
        /// </summary>
        public int StartAnswer { get; set; }
        /// <summary>
        /// An event without subscribers is null, which counts as 0 here.
        /// </summary>
        public int RecordHandlers => RecordComplete?.GetInvocationList().Length ?? 0;

        public int Init(string appId, string userId) => 0;
        public byte[] GenAuthBuffer(int appId, string roomId, string userId, string key) => [1];
        public void ApplyMessageKey(byte[] authBuffer) { }
        public void SetMaxMessageLength(int milliseconds) { }
        public int StartRecording(string filePath) => StartAnswer;
        public int StopRecording() => 0;
        public int CancelRecording() => 0;
        public int UploadFile(string filePath) => 0;
        public int DownloadFile(string fileId, string filePath) => 0;
        public int PlayFile(string filePath) => 0;
        public int StopPlayFile() => 0;
        public int SpeechToText(string fileId, string language) => 0;
        public int GetFileDuration(string filePath) => 0;
        public int GetMicVolume() => 100;
        public void SetMicVolume(int volume) { }
        public int EnterRoom(string roomId, int roomType, byte[] authBuffer) => 0;
        public int ExitRoom() => 0;
        public int ChangeRoomType(int roomType) => 0;
        public void EnableMic(bool on) { }
        public void EnableSpeaker(bool on) { }
        public void SetSpeakerVolume(int volume) { }
        public void SetVoiceType(int type) { }
        public int StartAccompany(string filePath, bool loopBack, int loopCount, int duckerTimeMs) => 0;
        public int StopAccompany(int duckerTimeMs) => 0;
        public int PauseAccompany() => 0;
        public int ResumeAccompany() => 0;
        public void SetAccompanyVolume(int volume) { }
        public void SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) { }
        public void EnableLoopBack(bool micLoopBack, bool accompanyPlay, bool accompanyLoopBack) { }
        public VoiceAudioInfo GetInfo() => new(1, 100, 3, 1, 80, 5);
        public string GetQualityTips() => "";
        public void Poll() { }

        public event Action<int, string>? RecordComplete;
        /// <summary>
        /// The empty accessors satisfy the interface and drop the handler they are given, so an
        /// event written this way can't be raised. To script one, turn it into a plain event and
        /// add a Raise method.
        /// </summary>
        public event Action<int, string, string>? UploadComplete { add { } remove { } }
        public event Action<int, string, string>? DownloadComplete { add { } remove { } }
        public event Action<int, string>? PlayComplete { add { } remove { } }
        public event Action<int, string, string>? ConvertComplete { add { } remove { } }
        public event Action<int, string>? EnterRoomComplete;
        public event Action<int, string>? ExitRoomComplete { add { } remove { } }
        public event Action<int, string>? RoomDisconnect;
        public event Action<int, string[]>? MemberUpdate;
        public event Action<int>? AudioRouteChange;
        public event Action<int, string, bool>? AccompanyComplete;
        public event Action<int>? RoomTypeChange;
        public event Action<int, string>? RoomTypeChangeComplete;

        /// <summary>
        /// C# lets only the declaring class invoke an event, so tests go through these Raise
        /// methods. With no subscriber they do nothing.
        /// </summary>
        public void RaiseRecord(int code, string path) => RecordComplete?.Invoke(code, path);
        public void RaiseMembers(int id, params string[] members) => MemberUpdate?.Invoke(id, members);
        public void RaiseAccompany(int code, string path, bool finished) => AccompanyComplete?.Invoke(code, path, finished);
        public void RaiseEnter(int code, string error) => EnterRoomComplete?.Invoke(code, error);
        public void RaiseDisconnect(int code, string error) => RoomDisconnect?.Invoke(code, error);
        public void RaiseRoute(int route) => AudioRouteChange?.Invoke(route);
        public void RaiseTypeChange(int type) => RoomTypeChange?.Invoke(type);
        public void RaiseTypeChangeComplete(int code, string error) => RoomTypeChangeComplete?.Invoke(code, error);
    }
}
