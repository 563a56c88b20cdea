/*
 * Stands in for the Android activity and its recorder, speech and webcam parts, so that tests can
 * check what the shell asked of the platform. Commands append one line of text to a shared list,
 * in call order, while queries return fixed or settable answers and mostly leave no line.
 */
using Vondari.Shell.Platform;

namespace Vondari.Shell.Tests.Platform;

/// <summary>An activity that writes down every call made to it, answering as told.</summary>
internal sealed class RecordingActivity : IAndroidSide, IAudioRecorder, ISpeech, IWebcam
{
    /// <summary>
    /// A line is the method name, then its arguments separated by spaces. Tests compare these lines
    /// literally, so changing a format here breaks them.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Image bytes do not fit in a text line, so they are kept here by reference, one array for
    /// each CaptureCameraResult line.
    /// </summary>
    public List<byte[]> Captures { get; } = new();
    public string SdkAnswer { get; set; } = "answer";

    /// <summary>
    /// All three parts are this same object, so their calls land in the one list and their order
    /// relative to the activity's own calls is kept.
    /// </summary>
    public IAudioRecorder AudioRecorder => this;
    public ISpeech Speech => this;
    public IWebcam Webcam => this;

    private void Add(string call) => Calls.Add(call);

    public void showLoginView() => Add("showLoginView");
    public void OnShowLoginView() => Add("OnShowLoginView");
    public void OnBackButtonClick() => Add("OnBackButtonClick");
    public void HideInputDialog() => Add("HideInputDialog");
    public void ShowChargeView(string paymentJson) => Add("ShowChargeView " + paymentJson);
    public void SendExtendDataRoleCreate(string roleJson) => Add("SendExtendDataRoleCreate " + roleJson);
    public void SendExtendDataRoleLogin(string roleJson) => Add("SendExtendDataRoleLogin " + roleJson);
    public void SendExtendDataRoleLevelUpdate(string roleJson) => Add("SendExtendDataRoleLevelUpdate " + roleJson);
    public void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Add($"ShowInputDialog {fromId} {keyboardType} {x} {y} {fontSize} {gravity} {width} {text}");
    public void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Add($"ShowInputDialogWhite {fromId} {keyboardType} {x} {y} {fontSize} {gravity} {width} {text}");
    /// <summary>
    /// Leaves no line, so a test may query it without disturbing an exact comparison of Calls.
    /// </summary>
    public string GetDeviceIdIMEI() => "imei";
    public void copyTextToClipboard(string text) => Add("copyTextToClipboard " + text);
    public void CaptureCameraResult(byte[] jpeg)
    {
        Add("CaptureCameraResult");
        Captures.Add(jpeg);
    }
    public string SdkCallFunc(string function, string argument)
    {
        Add($"SdkCallFunc {function} {argument}");
        return SdkAnswer;
    }
    public string GetNetworkType() => "WIFI";
    public string? GetGeTuiClientid() => null;
    public void SetLight(int level) => Add("SetLight " + level);
    public void ResetLight() => Add("ResetLight");
    public void RunDownloadApk(string filePath) => Add("RunDownloadApk " + filePath);
    public void startWebcamService(string action, string directory, string fileName) => Add($"startWebcamService {action} {directory} {fileName}");

    /// <summary>
    /// Set to false to make init report failure. start does not look at it and returns true
    /// regardless.
    /// </summary>
    public bool RecorderInitAnswer { get; set; } = true;
    public bool Recording { get; set; }
    public bool init(int sampleRate, string filePath)
    {
        Add($"recorder.init {sampleRate} {filePath}");
        return RecorderInitAnswer;
    }
    public bool start()
    {
        Add("recorder.start");
        Recording = true;
        return true;
    }
    public void stop()
    {
        Add("recorder.stop");
        Recording = false;
    }
    public bool isRecording() => Recording;
    /// <summary>
    /// Volume answers are constants; the setters below are recorded but do not change them.
    /// </summary>
    public int getVolumeRaw() => 7;
    public int getVolume() => 70;
    public void setVolumeRaw(int value) => Add("recorder.setVolumeRaw " + value);
    public void setVolume(int value) => Add("recorder.setVolume " + value);
    /// <summary>
    /// Only the length of the audio is written down, not its content.
    /// </summary>
    public void speechRecognize(byte[] audio) => Add("speechRecognize " + audio.Length);
    public void startService(string action, string directory, string fileName) => Add($"startService {action} {directory} {fileName}");
}
