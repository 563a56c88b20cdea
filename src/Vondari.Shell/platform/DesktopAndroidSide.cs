using System.Diagnostics;
using System.Net.NetworkInformation;
using Vondari.Engine;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The Android side on a desktop: clipboard, network type and brightness (a dark overlay in the
/// window) are real; the other calls are logged and answered sensibly until the platform bridges
/// are built.
/// </summary>
public sealed class DesktopAndroidSide : IAndroidSide
{
    private readonly Func<World?> findWorld;
    private readonly DesktopAudioRecorder recorder;
    private readonly DesktopSpeechRecognizer recognizer;
    private readonly DesktopWebcam webcam;
    private ScreenDimmer? dimmer;

    /// <summary>Dims the world of the started shell, once there is one.</summary>
    public DesktopAndroidSide()
        : this(() => GameContext.instance?.root?.World)
    {
    }

    /// <param name="findWorld">The world to dim, asked at each brightness change; null while there is none.</param>
    public DesktopAndroidSide(Func<World?> findWorld)
    {
        ArgumentNullException.ThrowIfNull(findWorld);
        this.findWorld = findWorld;
        recorder = new DesktopAudioRecorder(findWorld, GameContext.GetInstance);
        recognizer = new DesktopSpeechRecognizer(findWorld);
        webcam = new DesktopWebcam(findWorld);
    }

    /// <summary>The last text put on the clipboard, also kept when no system clipboard tool exists.</summary>
    public string ClipboardText { get; private set; } = "";

    /// <summary>The brightness asked for (0 to 255), or -1 at the normal brightness.</summary>
    public int Brightness { get; private set; } = -1;

    public IAudioRecorder AudioRecorder => recorder;
    public ISpeech Speech => recognizer;
    public IWebcam Webcam => webcam;

    public void showLoginView() => Called(nameof(showLoginView));
    public void OnShowLoginView() => Called(nameof(OnShowLoginView));
    public void OnBackButtonClick() => Called(nameof(OnBackButtonClick));
    public void HideInputDialog() => Called(nameof(HideInputDialog));
    public void ShowChargeView(string paymentJson) => Called(nameof(ShowChargeView));
    public void SendExtendDataRoleCreate(string roleJson) => Called(nameof(SendExtendDataRoleCreate));
    public void SendExtendDataRoleLogin(string roleJson) => Called(nameof(SendExtendDataRoleLogin));
    public void SendExtendDataRoleLevelUpdate(string roleJson) => Called(nameof(SendExtendDataRoleLevelUpdate));

    public void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Called(nameof(ShowInputDialog));

    public void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        Called(nameof(ShowInputDialogWhite));

    public string GetDeviceIdIMEI() => Environment.MachineName;

    public void copyTextToClipboard(string text)
    {
        ClipboardText = text;
        foreach (var (tool, args) in ClipboardTools)
        {
            if (TryPipe(tool, args, text)) return;
        }
    }

    public void CaptureCameraResult(byte[] jpeg) => Called(nameof(CaptureCameraResult));

    public string SdkCallFunc(string function, string argument)
    {
        Called(nameof(SdkCallFunc) + " " + function);
        return "";
    }

    /// <summary>"WIFI" when a network interface is up, "NONE" otherwise.</summary>
    public string GetNetworkType()
    {
        var up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        return up ? "WIFI" : "NONE";
    }

    public string? GetGeTuiClientid() => null;

    public void SetLight(int level)
    {
        Brightness = level;
        Dimmer()?.Dim(level);
    }

    public void ResetLight()
    {
        Brightness = -1;
        Dimmer()?.Undim();
    }

    public void RunDownloadApk(string filePath) =>
        Log.Info("a new installer was downloaded to " + filePath + "; install it and start the game again");

    /// <summary>"TakePhoto" writes the window's frame as the photo; other actions are answered as cancelled.</summary>
    public void startWebcamService(string action, string directory, string fileName)
    {
        if (action == "TakePhoto") webcam.TakePhoto(directory, fileName);
        else webcam.startService(action, directory, fileName);
    }

    private static readonly (string Tool, string[] Args)[] ClipboardTools =
    [
        ("wl-copy", []),
        ("xclip", ["-selection", "clipboard"]),
        ("xsel", ["--clipboard", "--input"]),
    ];

    private ScreenDimmer? Dimmer()
    {
        var world = findWorld();
        if (world is null) return null;
        if (dimmer?.World != world)
        {
            // A new world: the old one's overlay went with it.
            dimmer = new ScreenDimmer(world);
        }
        return dimmer;
    }

    private static bool TryPipe(string tool, string[] args, string text)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return false;
            process.StandardInput.Write(text);
            process.StandardInput.Close();
            return process.WaitForExit(2000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Called(string method) => Log.Debug("android side: " + method + " (desktop: nothing to do)");
}
