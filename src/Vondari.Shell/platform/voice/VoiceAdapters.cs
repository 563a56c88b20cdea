namespace Vondari.Shell.Platform;

/// <summary>
/// Records one voice message at a time to "{n}.silk" in the data directory, numbered from 0 in
/// each run; it is reused, and attaches to the SDK's record completion at each start.
/// </summary>
public sealed class AudioRecordDelegateImpl
{
    /// <summary>Numbers the recording files of this run.</summary>
    internal static int sUid;

    private readonly IVoiceSdk sdk;
    private readonly Func<string> dataDirectory;
    private readonly Action<int, string> mHandler;
    private Action<int, string>? mInnerHandler;

    public AudioRecordDelegateImpl(IVoiceSdk sdk, Func<string> dataDirectory, Action<int, string> handler)
    {
        this.sdk = sdk;
        this.dataDirectory = dataDirectory;
        mHandler = handler;
    }

    public void start()
    {
        Detach();
        mInnerHandler = Complete;
        sdk.RecordComplete += mInnerHandler;
        var path = dataDirectory() + "/" + sUid + ".silk";
        sUid++;
        if (sdk.StartRecording(path) != VoiceCodes.Ok) Complete(-1, "");
    }

    private void Complete(int code, string filePath)
    {
        Detach();
        mHandler(code, filePath);
    }

    private void Detach()
    {
        if (mInnerHandler != null) sdk.RecordComplete -= mInnerHandler;
        mInnerHandler = null;
    }
}

/// <summary>Uploads one recorded file; attached from construction to its completion.</summary>
public sealed class FileUploadDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> mHandler;
    private Action<int, string, string>? mInnerHandler;

    public FileUploadDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        mHandler = handler;
        mInnerHandler = Complete;
        sdk.UploadComplete += mInnerHandler;
    }

    public void start(string filePath)
    {
        var code = sdk.UploadFile(filePath);
        if (code != VoiceCodes.Ok) Complete(code, filePath, "");
    }

    private void Complete(int code, string filePath, string fileId)
    {
        if (mInnerHandler is null) return;
        sdk.UploadComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler(code, filePath, fileId);
    }
}

/// <summary>Downloads one voice message to a path; attached from construction to its completion.</summary>
public sealed class FileDownloadDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> mHandler;
    private Action<int, string, string>? mInnerHandler;

    public FileDownloadDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        mHandler = handler;
        mInnerHandler = Complete;
        sdk.DownloadComplete += mInnerHandler;
    }

    public void start(string fileId, string filePath)
    {
        var code = sdk.DownloadFile(fileId, filePath);
        if (code != VoiceCodes.Ok) Complete(code, filePath, fileId);
    }

    private void Complete(int code, string filePath, string fileId)
    {
        if (mInnerHandler is null) return;
        sdk.DownloadComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler(code, filePath, fileId);
    }
}

/// <summary>Plays one voice file; attached from construction to its completion, detached early by a stop.</summary>
public sealed class AudioPlayDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string> mHandler;
    private Action<int, string>? mInnerHandler;

    public AudioPlayDelegateImpl(IVoiceSdk sdk, Action<int, string> handler)
    {
        this.sdk = sdk;
        mHandler = handler;
        mInnerHandler = Complete;
        sdk.PlayComplete += mInnerHandler;
    }

    public void start(string filePath)
    {
        var code = sdk.PlayFile(filePath);
        if (code != VoiceCodes.Ok) Complete(code, filePath);
    }

    /// <summary>Gives up the completion: the playback was stopped.</summary>
    public void Detach()
    {
        if (mInnerHandler != null) sdk.PlayComplete -= mInnerHandler;
        mInnerHandler = null;
    }

    private void Complete(int code, string filePath)
    {
        if (mInnerHandler is null) return;
        Detach();
        mHandler(code, filePath);
    }
}

/// <summary>Turns one voice message into text; attached from construction to its completion.</summary>
public sealed class ConvertTextDelegateImpl
{
    private readonly IVoiceSdk sdk;
    private readonly Action<int, string, string> mHandler;
    private Action<int, string, string>? mInnerHandler;

    public ConvertTextDelegateImpl(IVoiceSdk sdk, Action<int, string, string> handler)
    {
        this.sdk = sdk;
        mHandler = handler;
        mInnerHandler = Complete;
        sdk.ConvertComplete += mInnerHandler;
    }

    public void start(string fileId, string language)
    {
        var code = sdk.SpeechToText(fileId, language);
        if (code != VoiceCodes.Ok) Complete(code, fileId, "");
    }

    private void Complete(int code, string fileId, string text)
    {
        if (mInnerHandler is null) return;
        sdk.ConvertComplete -= mInnerHandler;
        mInnerHandler = null;
        mHandler(code, fileId, text);
    }
}
