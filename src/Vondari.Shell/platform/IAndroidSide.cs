namespace Vondari.Shell.Platform;

/// <summary>
/// Every call the shell makes into the app's Android side (the current activity's named
/// methods). Messages back go through <see cref="AndroidMessages"/>.
/// </summary>
public interface IAndroidSide
{
    void showLoginView();
    void OnShowLoginView();
    void OnBackButtonClick();
    void HideInputDialog();
    void ShowChargeView(string paymentJson);
    void SendExtendDataRoleCreate(string roleJson);
    void SendExtendDataRoleLogin(string roleJson);
    void SendExtendDataRoleLevelUpdate(string roleJson);
    void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text);
    void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text);
    string GetDeviceIdIMEI();
    void copyTextToClipboard(string text);
    void CaptureCameraResult(byte[] jpeg);
    string SdkCallFunc(string function, string argument);
    string GetNetworkType();
    string? GetGeTuiClientid();
    void SetLight(int level);
    void ResetLight();
    void RunDownloadApk(string filePath);
    void startWebcamService(string action, string directory, string fileName);

    IAudioRecorder AudioRecorder { get; }
    ISpeech Speech { get; }
    IWebcam Webcam { get; }
}

/// <summary>The app's recorder ("AudioRecorder" on the Android side).</summary>
public interface IAudioRecorder
{
    bool init(int sampleRate, string filePath);
    bool start();
    void stop();
    bool isRecording();
    int getVolumeRaw();
    int getVolume();
    void setVolumeRaw(int value);
    void setVolume(int value);
}

/// <summary>The app's speech recogniser; answers arrive as "MessageArrive" to the object "Speech".</summary>
public interface ISpeech
{
    void speechRecognize(byte[] audio);
}

/// <summary>The app's camera and gallery; answers arrive as "MessageArrive" to the object "Webcam".</summary>
public interface IWebcam
{
    void startService(string action, string directory, string fileName);
}
