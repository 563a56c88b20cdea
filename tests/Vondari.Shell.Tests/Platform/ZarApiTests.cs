/*
 * Runs the voice facade end to end: ZarApi over the desktop SDK, with game services on loopback
 * and a world whose clock moves only by frames. Work started by a call finishes on the SDK's
 * workers and reaches the callback in a frame, so tests act, call Settle, then take the events.
 * Pass moves the clock for recording, playback and member checks. TakeEvents empties the list, so
 * each comparison covers only what happened since the last one. The second class points the client
 * at addresses that give no answer.
 */
using System.Net;
using System.Net.Sockets;
using Vondari.Engine.Audio;
using Vondari.GameServices;
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

/// <summary>
/// Every test case gets a new fixture with its own services, and the fixture resets the recording
/// counter, so file names start at 0.silk. The fixture also writes to the shared GameContext, so
/// these tests must not run in parallel with others that do.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ZarApiTests : IDisposable
{
    private readonly VoiceFixture voice = new();

    public void Dispose() => voice.Dispose();

    private ZarApi Zar => voice.Zar;

    /// <summary>
    /// The order matters: recording sets recordFilePath, the upload needs that file and sets
    /// downloadUrl, the download needs both, and Play needs the downloaded file.
    /// </summary>
    [Fact]
    public void A_voice_message_records_uploads_downloads_plays_and_turns_to_text_in_order()
    {
        voice.Init();
        voice.Record(2);
        Assert.Equal(Zar.recordFilePath, voice.Lua.World.Paths.PersistentDataPath + "/0.silk");
        Assert.Equal($"record|{Zar.recordFilePath}|", voice.TakeEvents());
        // Pass moves in steps of 0.1 s, so the range leaves one step either way around 2000 ms.
        Assert.InRange(Zar.GetFileLength(), 1900, 2100);
        Assert.Equal(0, Zar.GetFileLength(""));

        Assert.Equal("", Zar.Upload());
        voice.Settle();
        Assert.NotEqual("", Zar.downloadUrl);
        Assert.Equal($"upload|{Zar.downloadUrl}|", voice.TakeEvents());

        Assert.Equal("", Zar.Download());
        voice.Settle();
        Assert.Equal($"download|{Zar.downloadUrl}|", voice.TakeEvents());
        Assert.Equal(Zar.recordFilePath + "_down", Zar.downloadFilePath);
        Assert.Equal(File.ReadAllBytes(Zar.recordFilePath), File.ReadAllBytes(Zar.downloadFilePath));

        Assert.Equal("", Zar.Play());
        voice.Settle();
        Assert.True(Zar.mIsPlaying);
        var clip = Assert.Single(((SilentAudioOutput)voice.Lua.World.Audio.Output).Played);
        Assert.Equal(2.0, clip.Length, tolerance: 0.1);
        // Longer than the clip can be, at 2.0 s with a tolerance of 0.1. The play event comes when
        // the clip ends, not when it starts.
        voice.Pass(2.2);
        Assert.False(Zar.mIsPlaying);
        Assert.Equal("play||", voice.TakeEvents());

        Assert.Equal("", Zar.ConvertText());
        voice.Settle();
        Assert.Equal("convert|你好|", voice.TakeEvents());
        Assert.Contains(voice.Lua.Lines, l => l.Text == "录制完成" + Zar.recordFilePath);
    }

    /// <summary>
    /// Play is called inside the download callback, so the facade must have its download path ready
    /// before it sends the event.
    /// </summary>
    [Fact]
    public void A_script_can_play_the_message_from_the_download_event()
    {
        var played = "";
        Zar.Init(VoiceFixture.AppId, "u1", VoiceFixture.Key, (e, d, x) =>
        {
            voice.Events.Add($"{e}|{d}|{x}");
            if (e == "download") played = Zar.Play();
        });
        voice.Record(1.5);
        Zar.Upload();
        voice.Settle();
        Zar.Download();
        voice.Settle();
        // An accepted Play returns "", which is also the starting value of played, so mIsPlaying
        // is what shows that playback began.
        Assert.Equal(("", true), (played, Zar.mIsPlaying));
    }

    /// <summary>
    /// A refusal is the method's return value, not an event, which is why the event list stays
    /// empty to the end.
    /// </summary>
    [Fact]
    public void Operations_without_what_they_need_are_refused_and_send_nothing()
    {
        voice.Init();
        Assert.Equal(ZarApi.UploadFirstText, Zar.Upload());
        Assert.Equal(ZarApi.DownloadFirstText, Zar.Download());
        Assert.Equal(ZarApi.PlayFirstText, Zar.Play());
        Assert.Equal(ZarApi.ConvertFirstText, Zar.ConvertText());
        // A file id but no recording: no bare "_down" in the working directory.
        Zar.downloadUrl = "abc";
        Assert.Equal(ZarApi.DownloadFirstText, Zar.Download());
        voice.Settle();
        Assert.Equal("", voice.TakeEvents());
        Assert.False(File.Exists("_down"));
    }

    [Fact]
    public void Recording_twice_runs_one_recording_and_a_short_one_is_too_short()
    {
        voice.Init();
        Assert.Equal("", Zar.BeginRecord());
        Assert.Equal(ZarApi.RecordingText, Zar.BeginRecord());
        // Half a second is below the minimum length, while the 1.2 s further down is enough. The
        // short attempt still uses up number 0.
        voice.Pass(0.5);
        Zar.EndRecord();
        voice.Settle();
        Assert.Equal("record||录制时长太短", voice.TakeEvents());
        Assert.Equal("", Zar.recordFilePath);
        Assert.False(Zar.mIsRecording);
        // The next recording gets the next number.
        voice.Record(1.2);
        Assert.EndsWith("/1.silk", Zar.recordFilePath);
    }

    [Fact]
    public void A_cancelled_recording_sends_nothing()
    {
        voice.Init();
        Zar.BeginRecord();
        // Two seconds would be long enough to store, so the silence comes from the cancel and not
        // from a short recording.
        voice.Pass(2);
        Zar.CancelRecord();
        voice.Settle();
        Assert.Equal(("", false), (voice.TakeEvents(), Zar.mIsRecording));
    }

    /// <summary>
    /// An empty id is logged as 4098 and doesn't throw, and a recording begun afterwards fails at
    /// once with 4097, before any frame. An id that isn't a number throws out of Init instead.
    /// </summary>
    [Fact]
    public void A_failed_init_is_logged_and_later_calls_come_back_as_failure_events()
    {
        voice.Init(appId: "");
        Assert.Contains(voice.Lua.Lines, l => l.Text == "Init Failed 4098");
        Zar.BeginRecord();
        Assert.Equal("record||录制失败:4097", voice.TakeEvents());
        Assert.Throws<FormatException>(() => voice.Init(appId: "app-one"));
    }

    [Fact]
    public void The_key_is_never_logged_nor_readable_by_scripts()
    {
        voice.Init();
        Assert.DoesNotContain(voice.Lua.Lines, l => l.Text.Contains(VoiceFixture.Key));
        Assert.Contains(voice.Lua.Lines, l => l.Text.Contains("appId=1400000001") && l.Text.Contains("userId=u1"));
        voice.Lua.State.SetGlobal("zar", LuaValue.FromUserdata(Zar));
        Assert.Equal("u1", voice.Lua.Run("return zar.selfuserid").String);
        // A Lua read of these members raises a script error instead of giving nil, whereas
        // selfuserid can be read.
        Assert.Throws<LuaScriptException>(() => voice.Lua.Run("return zar.selfkey"));
        Assert.Throws<LuaScriptException>(() => voice.Lua.Run("return zar.authBuffer"));
        Assert.Throws<LuaScriptException>(() => voice.Lua.Run("return zar.zar_callback"));
    }

    /// <summary>
    /// The script creates its own facade instead of using voice.Zar, yet Settle still covers its
    /// work, because it counts what runs in the shared SDK.
    /// </summary>
    [Fact]
    public void Scripts_make_the_facade_and_hear_its_events()
    {
        voice.Lua.Run("""
            got = {}
            zar = ZarApi.New()
            zar:Init('1400000001', 'u1', 'a-voice-key-for-tests', function(e, d, x) got[#got + 1] = e .. '|' .. d .. '|' .. x end)
            assert(zar:BeginRecord() == '')
            """);
        voice.Pass(1.5);
        voice.Lua.Run("zar:EndRecord()");
        voice.Settle();
        Assert.StartsWith("record|", voice.Lua.Run("return got[1]").String);
        Assert.Equal("", voice.Lua.Run("return zar:Upload()").String);
    }

    [Fact]
    public void Room_events_reach_the_scripts_once_however_often_rooms_are_set_up()
    {
        voice.Init();
        // Calling this twice must not attach the room handlers twice, or each event below would
        // appear doubled.
        Zar.InitRoom();
        Zar.InitRoom();
        Zar.JoinRoom("r1", 1);
        voice.Settle();
        Assert.Equal("room_enter||;room_audio_route|0|", voice.TakeEvents());

        // Another player enters through the services; the next member check sees them.
        using (var http = new HttpClient { BaseAddress = voice.Services.BaseUrl })
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "voice/rooms/r1/members/u2");
            request.Headers.Add(VoiceAuth.AppHeader, VoiceFixture.AppId);
            request.Headers.Add(VoiceAuth.UserHeader, "u2");
            // The signature covers the app, room, user and key, so these values must agree with
            // the headers and the request path.
            request.Headers.Add(VoiceAuth.AuthHeader, Convert.ToBase64String(VoiceAuth.Sign(VoiceFixture.AppId, "r1", "u2", VoiceFixture.Key)));
            Assert.True(http.Send(request).IsSuccessStatusCode);
        }
        // The member check runs on the world's clock; Pass makes it due, and Settle waits for its
        // answer. The event names only the newcomer u2, not u1.
        voice.Pass(2.1);
        voice.Settle();
        Assert.Equal("room_member|1#u2|", voice.TakeEvents());

        // Being in a room blocks recording, and the refusal arrives as an event during the call.
        Zar.BeginRecord();
        Assert.Equal("record||当前正在通话中, 无法录制语音", voice.TakeEvents());

        Zar.ChangeRoomType(2);
        voice.Lua.Frame();
        Assert.Equal("room_type_change_cb||;room_type_change|2|", voice.TakeEvents());
        Zar.SetSpeakerVolume(80);
        // The fifth number is the speaker volume just set.
        Assert.Equal("1#100#0#1#80#0", Zar.GetInfo());

        Zar.ExitRoom();
        voice.Settle();
        Assert.Equal("room_exit||", voice.TakeEvents());
        Assert.Equal("not in a room", Zar.GetQualityTips());
    }

    [Fact]
    public void A_finished_accompaniment_says_so_with_its_path()
    {
        voice.Init();
        Zar.InitRoom();
        var bgm = Path.Combine(voice.Lua.Root, "bgm.wav");
        // 8000 samples at 16000 a second last 0.5 s, so passing 0.6 s reaches the end.
        WavFile.Write(bgm, VoiceInput.Tone(330, 8000), 16000);
        Zar.StartAccompany(bgm, false, 1, 0);
        voice.Settle();
        voice.Pass(0.6);
        Assert.Equal($"room_accompony_comp|{bgm}#True|", voice.TakeEvents());
        Zar.StartAccompany(Path.Combine(voice.Lua.Root, "none.wav"), false, 1, 0);
        voice.Settle();
        Assert.Equal($"room_accompony_comp|{Path.Combine(voice.Lua.Root, "none.wav")}#False|true", voice.TakeEvents());
    }

    [Fact]
    public void A_room_that_cannot_be_entered_says_why()
    {
        voice.Init();
        Zar.InitRoom();
        Zar.JoinRoom("", 1);
        // The event is there without Settle, as an empty room id fails during the call.
        Assert.StartsWith("room_enter|4098#", voice.TakeEvents());
    }
}

/// <summary>
/// Recording works locally here, and only the upload meets the dead address. The failure must come
/// back as an event, not as an exception.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class ZarApiServiceFailureTests
{
    /// <summary>Records a clip and uploads it; the events the upload gave.</summary>
    private static string RecordAndUpload(VoiceFixture voice)
    {
        voice.Init();
        voice.Record(1.5);
        // Drops the record event so that the returned text holds the upload's outcome alone.
        voice.TakeEvents();
        voice.Zar.Upload();
        voice.Settle();
        return voice.TakeEvents();
    }

    [Fact]
    public void An_upload_to_a_service_that_is_gone_fails_with_an_event()
    {
        using var closed = new Vondari.Testing.ClosedPort();
        using var voice = new VoiceFixture(new Uri($"http://127.0.0.1:{closed.Port}/"));
        Assert.Equal($"upload||上传失败{VoiceCodes.ServiceError}", RecordAndUpload(voice));
        Assert.Equal("", voice.Zar.downloadUrl);
    }

    [Fact]
    public void An_upload_to_a_service_that_never_answers_fails_after_the_time_limit()
    {
        // Port 0 lets the system pick a free one. The listener never accepts, so a client can
        // connect but gets no reply, and the 300 ms limit has to end the wait.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var voice = new VoiceFixture(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromMilliseconds(300));
        Assert.Equal($"upload||上传失败{VoiceCodes.ServiceError}", RecordAndUpload(voice));
        // The event is the same as for a closed port; the log line tells the two apart.
        Assert.Contains(voice.Lua.Lines, l => l.Text.Contains("did not answer"));
    }
}
