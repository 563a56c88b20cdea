/*
 * Gives scripts one object for recording, uploading, downloading, playing and transcribing voice
 * messages. Init must succeed first: it installs the frame pump, creates the recorder and hands
 * the SDK its message key. Requests either return a refusal text at once or start a one-shot
 * adapter, whose completion comes back through an On...Complete handler and Send. The handlers
 * store the latest recording path, file id and download path, which later calls use when given no
 * argument.
 */
using System.Globalization;
using Vondari.Engine;
using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The voice facade for the scripts: recorded voice messages (record, upload, download, play,
/// speech to text) and live rooms, over the voice SDK. Every result and room event reaches the
/// scripts through the one callback as (event, data, extra). Main thread only.
/// </summary>
[LuaExport(Creatable = true)]
public sealed partial class ZarApi
{
    public const string DefaultLanguage = "cmn-Hans-CN";
    public const int MaxMessageMs = 60000;
    /// <summary>
    /// These texts are returned by the refused call itself and do not go through the callback.
    /// </summary>
    public const string RecordingText = "正在录音中";
    public const string UploadFirstText = "请先录制再上传";
    public const string DownloadFirstText = "请先录制上传获取url";
    public const string PlayFirstText = "请先下载音频再播放";
    public const string ConvertFirstText = "请先下载音频再转文本";

    private readonly IVoiceSdk sdk;
    private readonly Func<World> world;
    /// <summary>
    /// Kept so that StopPlay can detach the adapter of the current playback.
    /// </summary>
    private AudioPlayDelegateImpl? playing;
    private bool inRoom;
    private bool roomHandlersAttached;

    public bool mIsRecording;
    public bool mIsPlaying;
    /// <summary>
    /// Set by BeginRecord and cleared by EndRecord. CancelRecord needs it, so a cancel after
    /// EndRecord does nothing, even while the recording's completion is still awaited.
    /// </summary>
    public bool mRecordFlag;
    public string recordFilePath = "";
    public string downloadFilePath = "";
    /// <summary>
    /// Holds the file id from the last upload, which Download and ConvertText fall back on.
    /// </summary>
    public string downloadUrl = "";

    /// <summary>The scripts' callback: (event name, data, extra).</summary>
    public Action<string, string, string>? zar_callback;

    public string selfappId = "";
    public string selfuserid = "";

    /// <summary>The account's key: a secret, never logged and not reachable from the scripts.</summary>
    internal string selfkey = "";

    /// <summary>The voice messages' authentication, made from the key; kept from the scripts like it.</summary>
    internal byte[] authBuffer = [];

    /// <summary>
    /// Stays null until Init first succeeds; BeginRecord takes null to mean not initialised.
    /// </summary>
    internal AudioRecordDelegateImpl? audioRecordDelegate;

    /// <summary>The facade over the game's voice SDK.</summary>
    public ZarApi()
        : this(GameContext.GetInstance().VoiceSdk, () => GameContext.GetInstance().World)
    {
    }

    internal ZarApi(IVoiceSdk sdk, Func<World> world)
    {
        this.sdk = sdk;
        this.world = world;
    }

    public void Init(string appId, string userId, string key, Action<string, string, string>? callback)
    {
        zar_callback = callback;
        var w = world();
        w.Log.Log($"ZarApi.Init appId={appId} userId={userId}");
        EnsurePump(w);
        var code = sdk.Init(appId ?? "", userId ?? "");
        // A refused Init is only logged, not sent to the callback, and leaves the earlier account
        // fields and key as they were.
        if (code != VoiceCodes.Ok)
        {
            w.Log.Log(string.Format(CultureInfo.InvariantCulture, "Init Failed {0}", code));
            return;
        }
        // One recorder serves repeated Init calls. The directory is looked up at each recording's
        // start, not here.
        audioRecordDelegate ??= new AudioRecordDelegateImpl(sdk, () => world().Paths.PersistentDataPath, OnRecordComplete);
        selfappId = appId ?? "";
        selfkey = key ?? "";
        selfuserid = userId ?? "";
        // Messages are signed for the fixed room "0": app 12 and user u7 sign "12:0:u7". appId
        // must parse as a whole number, or this throws.
        authBuffer = sdk.GenAuthBuffer(int.Parse(selfappId, NumberStyles.Integer, CultureInfo.InvariantCulture), "0", selfuserid, selfkey);
        sdk.ApplyMessageKey(authBuffer);
        sdk.SetMaxMessageLength(MaxMessageMs);
    }

    public string BeginRecord()
    {
        mRecordFlag = true;
        if (mIsRecording) return RecordingText;
        world().Log.Log("开始录制");
        // Must be set before start: if the SDK refuses, OnRecordComplete runs inside that call and
        // clears the flag, and setting it afterwards would leave it stuck on.
        mIsRecording = true;
        if (audioRecordDelegate is { } recorder) recorder.start();
        else OnRecordComplete(VoiceCodes.NotInitialised, "");
        return "";
    }

    public void EndRecord()
    {
        mRecordFlag = false;
        if (!mIsRecording) return;
        world().Log.Log("结束录制");
        // mIsRecording stays true here; OnRecordComplete clears it when the result arrives.
        sdk.StopRecording();
    }

    public void CancelRecord()
    {
        if (!mRecordFlag || !mIsRecording) return;
        world().Log.Log("取消录制");
        sdk.CancelRecording();
        mIsRecording = false;
    }

    public int GetFileLength() => GetFileLength(null);

    public int GetFileLength(string? target_path)
    {
        // Null means the latest recording. The result is in milliseconds, and 0 when there is no
        // path or the file cannot be read.
        var path = target_path ?? recordFilePath;
        return path.Length == 0 ? 0 : sdk.GetFileDuration(path);
    }

    public string Upload()
    {
        if (recordFilePath.Length == 0) return UploadFirstText;
        // No reference is kept: the adapter subscribes itself on construction, and the SDK's event
        // holds it until completion.
        new FileUploadDelegateImpl(sdk, OnUploadComplete).start(recordFilePath);
        return "";
    }

    public string Download() => Download(null, null);

    public string Download(string? target_path) => Download(target_path, null);

    /// <summary>Downloads a voice message; with no file given it goes beside the recording, never to a bare relative name.</summary>
    public string Download(string? target_path, string? file_path)
    {
        var fileId = target_path ?? downloadUrl;
        // A recording at "/data/3.silk" is downloaded to "/data/3.silk_down", so the recording is
        // not overwritten.
        var path = file_path ?? (recordFilePath.Length == 0 ? "" : recordFilePath + "_down");
        if (fileId.Length == 0 || path.Length == 0) return DownloadFirstText;
        new FileDownloadDelegateImpl(sdk, OnDownloadComplete).start(fileId, path);
        return "";
    }

    public string Play() => Play(null);

    public string Play(string? target_path)
    {
        // Runs before the path check, so a call refused for lack of a file still stops the current
        // playback.
        StopPlay();
        var path = target_path ?? downloadFilePath;
        if (path.Length == 0) return PlayFirstText;
        playing = new AudioPlayDelegateImpl(sdk, OnPlayComplete);
        // Both fields are set before start because a refused playback completes inside it, and
        // OnPlayComplete must be the last to write them.
        mIsPlaying = true;
        playing.start(path);
        return "";
    }

    public void StopPlay()
    {
        if (!mIsPlaying) return;
        mIsPlaying = false;
        // Detached before the SDK is told to stop, so a stopped playback sends no "play" event to
        // the scripts.
        playing?.Detach();
        playing = null;
        sdk.StopPlayFile();
    }

    public string ConvertText() => ConvertText(null, null);

    public string ConvertText(string? language) => ConvertText(language, null);

    public string ConvertText(string? language, string? target_path)
    {
        // Takes a file id, as Download does, not a local path.
        var fileId = target_path ?? downloadUrl;
        if (fileId.Length == 0) return ConvertFirstText;
        new ConvertTextDelegateImpl(sdk, OnConvertComplete).start(fileId, language ?? DefaultLanguage);
        return "";
    }

    public int GetPlayerVolume() => sdk.GetMicVolume();

    public void SetPlayerVolume(int percent) => sdk.SetMicVolume(percent);

    private void EnsurePump(World w)
    {
        // Reusing a live pump keeps a repeated Init from adding a second one that would poll as
        // well; it is pointed at this facade's SDK.
        if (w.Find(VoiceSdkPump.ObjectName) is { IsDestroyed: false } existing && existing.GetComponent<VoiceSdkPump>() is { } p)
        {
            p.Sdk = sdk;
            return;
        }
        var pump = w.CreateObject(VoiceSdkPump.ObjectName);
        pump.AddComponent<VoiceSdkPump>().Sdk = sdk;
        w.DontDestroyOnLoad(pump);
    }

    private void OnRecordComplete(int code, string filePath)
    {
        // Cleared before the scripts are called, so they can begin another recording from the
        // event.
        mIsRecording = false;
        var log = world().Log;
        log.Log("录制完成-----------" + filePath);
        if (code == VoiceCodes.Ok)
        {
            log.Log("录制完成" + filePath);
            recordFilePath = filePath;
            Send("record", filePath, "");
            return;
        }
        // Being in a room outranks the code: 4103 reports a call in progress there, and a
        // too-short recording elsewhere. Other codes are appended as numbers, such as -1 when the
        // recorder could not start. recordFilePath keeps the previous recording.
        var message = inRoom || code == VoiceCodes.InRoom ? "当前正在通话中, 无法录制语音"
            : code == VoiceCodes.RecordTooShort ? "录制时长太短"
            : "录制失败:" + Code(code);
        Send("record", "", message);
    }

    private void OnUploadComplete(int code, string filePath, string fileId)
    {
        // A failed upload drops the earlier id, so a later Download or ConvertText without an id
        // is refused instead of fetching an older message.
        downloadUrl = code == VoiceCodes.Ok ? fileId : "";
        Send("upload", downloadUrl, code == VoiceCodes.Ok ? "" : "上传失败" + Code(code));
    }

    /// <summary>The downloaded file's path is kept before the scripts hear of it, so that they can play it from the event.</summary>
    private void OnDownloadComplete(int code, string filePath, string fileId)
    {
        if (code == VoiceCodes.Ok) downloadFilePath = filePath;
        Send("download", fileId, code == VoiceCodes.Ok ? "" : "下载失败" + Code(code));
    }

    private void OnPlayComplete(int code, string filePath)
    {
        // State is reset before Send, so the scripts can start the next file from the "play" event
        // without StopPlay acting on the finished one.
        mIsPlaying = false;
        playing = null;
        Send("play", "", code == VoiceCodes.Ok ? "" : "播放失败" + Code(code));
    }

    private void OnConvertComplete(int code, string fileId, string text) =>
        Send("convert", code == VoiceCodes.Ok ? text : "", code == VoiceCodes.Ok ? "" : "转换失败" + Code(code));

    private void Send(string name, string data, string extra)
    {
        try
        {
            // Script errors and InvalidOperationException are logged here so they do not break off
            // the SDK's Poll, which raises most of these events; other exceptions pass through.
            // With no callback set, the message is dropped.
            zar_callback?.Invoke(name, data, extra);
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            Log.Error("ZarApi callback of " + name + " failed: " + e.Message);
        }
    }

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}
