/*
 * Tests voice input from recording to recognised text, using the desktop recorder and recogniser.
 * Make creates the Speech singleton with a callback that adds to `heard`; Begin, a frame of
 * recording time and End then yield a clip, and the text follows on a later frame. Other tests
 * cover sample conversion, the answer format, use from Lua and voice-message compression. The
 * static Speech.instance is cleared before and after each test, as a second Init would otherwise
 * fail.
 */
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class SpeechTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly List<string> heard = new();

    public SpeechTests()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = new DesktopAndroidSide(() => lua.World);
        Speech.instance = null;
    }

    public void Dispose()
    {
        Speech.instance = null;
        lua.Dispose();
    }

    private Speech Make()
    {
        var speech = Speech.Init(lua.World.CreateObject("ui"), heard.Add);
        lua.Frame();
        return speech;
    }

    /// <summary>
    /// Low byte first, read as a signed 16-bit number and divided by 32768: 0x00, 0x80 is -32768
    /// and gives -1.0, while 0xFF, 0x7F is 32767 and stays just below 1.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x80, -1.0f)]
    [InlineData(0xFF, 0x7F, 32767f / 32768f)]
    [InlineData(0x00, 0x00, 0f)]
    [InlineData(0x01, 0x00, 1f / 32768f)]
    public void Two_bytes_make_one_sample(byte low, byte high, float sample) => Assert.Equal(sample, Speech.BytesToFloat(low, high));

    /// <summary>
    /// A count of -1 marks input that gives no clip: null, empty or a single byte. Three bytes make
    /// one sample and the leftover 7 is dropped.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData(new byte[0], -1)]
    [InlineData(new byte[] { 1 }, -1)]
    [InlineData(new byte[] { 0, 0x80, 7 }, 1)]
    [InlineData(new byte[] { 0, 0x80, 0xFF, 0x7F }, 2)]
    public void Pcm_becomes_a_clip_of_half_as_many_samples_and_an_odd_byte_is_left_out(byte[]? pcm, int samples)
    {
        var clip = Make().PcmToAudioClip(pcm);
        if (samples < 0)
        {
            Assert.Null(clip);
            return;
        }
        Assert.Equal(("speech", samples, 1, 16000), (clip!.Name, clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[samples];
        clip.GetData(data);
        Assert.Equal(-1f, data[0]);
    }

    [Fact]
    public void A_recording_comes_back_as_a_clip_and_its_text_through_the_callback()
    {
        var speech = Make();
        Assert.True(speech.Begin());
        lua.Frame(1.0);
        var clip = speech.End();
        // One second at 16000 samples a second; the tolerance allows for a recording that is not
        // cut exactly at the frame.
        Assert.Equal(16000, clip!.Samples, tolerance: 400);
        var wav = File.ReadAllBytes(speech.wavFilePath);
        Assert.Equal(lua.World.Paths.PersistentDataPath + "/speech.wav", speech.wavFilePath);
        // Offsets in the standard 44-byte WAV header: 24 is the sample rate, 22 the channel count,
        // 34 the bits per sample, and 40 the size of the data after the header.
        Assert.Equal((16000, (short)1, (short)16), (BitConverter.ToInt32(wav, 24), BitConverter.ToInt16(wav, 22), BitConverter.ToInt16(wav, 34)));
        Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        // The text does not come from End itself but on the next frame.
        Assert.Empty(heard);
        lua.Frame();
        Assert.Equal(["你好"], heard);
        Assert.Contains(lua.Lines, l => l.Text.StartsWith(Speech.ResultLogText + "{\"errCode\":0"));
    }

    /// <summary>
    /// The 880 Hz tone in the configured file is recognised as a different text from the recording
    /// without one, which proves that the file was used.
    /// </summary>
    [Fact]
    public void Without_a_microphone_a_configured_sound_file_is_recorded_and_a_missing_one_refuses_to_start()
    {
        var file = Path.Combine(lua.Root, "voice.wav");
        WavFile.Write(file, VoiceInput.Tone(880, 16000), 16000);
        GameContext.GetInstance().VoiceInputFile = file;
        var speech = Make();
        Assert.True(speech.Begin());
        lua.Frame(1.0);
        Assert.NotNull(speech.End());
        lua.Frame();
        Assert.Equal(["再见"], heard);

        GameContext.GetInstance().VoiceInputFile = Path.Combine(lua.Root, "gone.wav");
        var recorder = new DesktopAudioRecorder(() => lua.World, GameContext.GetInstance);
        // init succeeds although the sound file is missing; the failure shows only in start, as
        // false and a logged error, not an exception.
        Assert.True(recorder.init(16000, Path.Combine(lua.Root, "x.wav")));
        Assert.False(recorder.start());
        Assert.False(recorder.isRecording());
        Assert.Contains(lua.Errors, e => e.Contains("recording could not start"));
    }

    /// <summary>
    /// No frame passes between Begin and End, so no sound is gathered: the file holds just the 44
    /// header bytes.
    /// </summary>
    [Fact]
    public void A_header_only_recording_gives_no_clip_and_no_text()
    {
        var speech = Make();
        speech.Begin();
        Assert.Null(speech.End());
        Assert.Equal(44, new FileInfo(speech.wavFilePath).Length);
        lua.Frame();
        Assert.Empty(heard);
        Assert.Null(speech.End()); // not recording any more
    }

    /// <summary>
    /// The code may be the number 0 or the text "0". A missing code does not count as 0, and text
    /// that is not JSON is dropped without failing the main-thread call.
    /// </summary>
    [Theory]
    [InlineData("""{"errCode":0,"message":"你好"}""", "你好")]
    [InlineData("""{"errCode":"0","message":"x"}""", "x")]
    [InlineData("""{"errCode":1001,"message":"no"}""", null)]
    [InlineData("""{"message":"no code"}""", null)]
    [InlineData("""not json""", null)]
    public void Only_an_answer_with_code_0_reaches_the_callback(string answer, string? text)
    {
        Make();
        AndroidMessages.Send(lua.World, AndroidMessages.Speech, AndroidMessages.MessageArrive, answer);
        lua.Frame();
        Assert.Equal(text is null ? [] : [text], heard);
        Assert.DoesNotContain(lua.Errors, e => e.Contains("main-thread call failed"));
    }

    [Fact]
    public void A_second_speech_is_an_error_that_makes_nothing_and_one_can_be_made_again_after_the_first_goes()
    {
        var first = Make();
        // The singleton check comes before the arguments matter, so even null ones give this
        // error, and the object count shows that no second object is left behind.
        var e = Assert.Throws<InvalidOperationException>(() => Speech.Init(null, null));
        Assert.Equal(Speech.SingletonError, e.Message);
        Assert.Single(lua.World.Objects.All(), o => o.Name == Speech.ObjectName);
        lua.World.Destroy(first.GameObject);
        // The frame lets the destruction finish; after it Instance is null and Init works again.
        lua.Frame();
        Assert.Null(Speech.Instance);
        Assert.NotNull(Make());
    }

    [Fact]
    public void Scripts_reach_speech_through_its_static_init()
    {
        lua.State.SetGlobal("parent", LuaValue.FromUserdata(lua.World.CreateObject("p")));
        lua.Run("got = nil speech = Speech.Init(parent, function(t) got = t end)");
        lua.Frame();
        lua.Run("speech:SetPlayerVolume(50)");
        Assert.Equal(50, lua.Run("return speech:GetPlayerVolume()").Number);
        Assert.True(lua.Run("return speech:Begin()").Boolean);
        lua.Frame(0.5);
        // Half a second at 16000 samples a second is 8000, give or take 200.
        Assert.InRange(lua.Run("return speech:End().Samples").Number, 7800, 8200);
        lua.Frame();
        Assert.Equal("你好", lua.Run("return got").String);
    }

    /// <summary>
    /// One second of a 660 Hz tone must shrink to under a fifth of its file size and come back with
    /// the same length and rate. Compression may alter single samples, so the pitch is compared,
    /// within 10 Hz. A missing or wrong input file gives false, not an exception.
    /// </summary>
    [Fact]
    public void Sound_files_compress_to_voice_messages_and_back()
    {
        var speech = Make();
        var wav = Path.Combine(lua.Root, "in.wav");
        WavFile.Write(wav, VoiceInput.Tone(660, 16000), 16000);
        var packed = Path.Combine(lua.Root, "out.vm");
        var back = Path.Combine(lua.Root, "back.wav");
        Assert.True(speech.CompressAudio(wav, packed));
        Assert.True(new FileInfo(packed).Length < new FileInfo(wav).Length / 5);
        Assert.True(speech.DecompressAudio(packed, back));
        var (pcm, rate) = WavFile.ReadMono(File.ReadAllBytes(back));
        Assert.Equal((16000, 16000), (pcm.Length, rate));
        Assert.Equal(660, ToneRecognizer.Pitch(pcm, rate)!.Value, tolerance: 10);
        Assert.False(speech.CompressAudio(Path.Combine(lua.Root, "missing.wav"), packed));
        Assert.False(speech.DecompressAudio(wav, back)); // a WAV file is not a voice message
    }
}
