using Vondari.Engine.Audio;
using Vondari.Engine.Core;
using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// Speech for the scripts: records through the app's recorder, hands the recording to the app's
/// recogniser (whose text comes back through <see cref="MessageArrive"/>), returns the recording
/// as a clip, and compresses or decompresses sound files with the speech codec. One at a time.
/// </summary>
[LuaExport]
public sealed class Speech : Behaviour, IMessageReceiver
{
    public const string ObjectName = AndroidMessages.Speech;
    public const string SingletonError = "Speech为单例对象，不能重复创建";
    public const string ResultLogText = "收到语音识别结果: ";
    public const string BASEAPI_DLL = BaseApi.LibraryName;
    public const int SampleRate = 16000;

    internal static Speech? instance;

    public string wavFilePath = "";

    public Action<string>? callback;

    internal IAudioRecorder? audioRecorder;
    internal ISpeech? speechService;
    internal IAndroidSide? currentActivity;

    public static Speech? Instance => instance;

    /// <summary>Makes "SpeechProxy" under <paramref name="parent"/> with the component; a second one is an error and makes nothing.</summary>
    public static Speech Init(GameObject? parent, Action<string>? callback)
    {
        if (instance is { IsDestroyed: false }) throw new InvalidOperationException(SingletonError);
        var speech = AppProxy.Create<Speech>(parent, ObjectName);
        speech.callback = callback;
        return speech;
    }

    public bool Begin() => Recorder.start();

    public void Cancel() => Recorder.stop();

    /// <summary>Stops the recording, sends it to the recogniser and returns it as a clip; nothing when not recording.</summary>
    public AudioClip? End()
    {
        if (!Recorder.isRecording()) return null;
        Recorder.stop();
        var wav = File.ReadAllBytes(wavFilePath);
        (speechService ?? throw new InvalidOperationException("the speech service is not there")).speechRecognize(wav);
        return wav.Length <= WavFile.HeaderSize ? null : PcmToAudioClip(wav.AsSpan(WavFile.HeaderSize).ToArray());
    }

    public int GetPlayerVolumeRaw() => Recorder.getVolumeRaw();

    public void SetPlayerVolumeRaw(int volume) => Recorder.setVolumeRaw(volume);

    public int GetPlayerVolume() => Recorder.getVolume();

    public void SetPlayerVolume(int percent) => Recorder.setVolume(percent);

    public bool CompressAudio(string infile, string outfile) => BaseApi.baseapi_speex_encode(infile, outfile) == BaseApi.Ok;

    public bool DecompressAudio(string infile, string outfile) => BaseApi.baseapi_speex_decode(infile, outfile) == BaseApi.Ok;

    /// <summary>
    /// 16-bit little-endian mono samples at 16 kHz as a clip named "speech"; nothing for no
    /// samples. An odd last byte is not half a sample and is left out.
    /// </summary>
    public AudioClip? PcmToAudioClip(byte[]? source)
    {
        if (source is null || source.Length < 2) return null;
        var samples = new float[source.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BytesToFloat(source[2 * i], source[2 * i + 1]);
        var clip = AudioClip.Create("speech", samples.Length, 1, SampleRate, false);
        clip.SetData(samples);
        return clip;
    }

    /// <summary>One sample from its low and high byte, scaled to -1 … +1.</summary>
    public static float BytesToFloat(byte firstByte, byte secondByte) => (short)(firstByte | (secondByte << 8)) * 3.0517578125e-05f;

    public bool AudioRecorderStart() => Begin();

    /// <summary>The recogniser's answer: its "message" goes to the callback when "errCode" is 0.</summary>
    public void MessageArrive(string result)
    {
        World.Log.Log(ResultLogText + result);
        if (callback is null) return;
        System.Text.Json.JsonElement json;
        try
        {
            json = SdkJson.ParseObject(result, nameof(MessageArrive));
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return;
        }
        if (SdkJson.Integer(json, "errCode") == 0) callback(SdkJson.Text(json, "message"));
    }

    [LuaHide]
    public bool ReceiveMessage(string method, string argument) => AppMessages.Take(method, AndroidMessages.MessageArrive, argument, MessageArrive);

    private IAudioRecorder Recorder => audioRecorder ?? throw new InvalidOperationException("the recorder is not there");

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this)
        {
            Log.Error(SingletonError);
            World.Destroy(this);
            return;
        }
        instance = this;
        wavFilePath = World.Paths.PersistentDataPath + "/speech.wav";
    }

    protected override void Start()
    {
        if (instance != this) return;
        try
        {
            currentActivity = GameContext.GetInstance().AndroidSide;
            audioRecorder = currentActivity.AudioRecorder;
            speechService = currentActivity.Speech;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Without the app's classes the handles stay empty; later calls say so.
        }
        // The recogniser needs no setting up of its own here; the recorder does.
        if (audioRecorder?.init(SampleRate, wavFilePath) != true) Log.Warn("the recorder could not be set up; Speech cannot record");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
