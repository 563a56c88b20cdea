using System.Diagnostics;
using System.Net.NetworkInformation;
using Vondari.Engine;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The Android side on a desktop. Real here: clipboard, network type, brightness (a dark overlay
/// in the window), login and payment views against the game's services, input dialogs, the back
/// button, recording, recognition of known recordings, photos from the window. Only answered:
/// role reports (logged), the gallery (cancelled), the generic SDK call ("").
/// </summary>
public sealed class DesktopAndroidSide : IAndroidSide
{
    private readonly Func<World?> findWorld;
    private readonly DesktopAudioRecorder recorder;
    private readonly DesktopSpeechRecognizer recognizer;
    private readonly DesktopWebcam webcam;
    private readonly Func<GameServicesClient?> services;
    private readonly List<DesktopView> views = new();
    private ScreenDimmer? dimmer;
    private GameServicesClient? client;
    private string? loginToken;

    /// <summary>Dims the world of the started shell, once there is one.</summary>
    public DesktopAndroidSide()
        : this(() => GameContext.instance?.root?.World)
    {
    }

    /// <param name="findWorld">The world to dim, asked at each brightness change; null while there is none.</param>
    public DesktopAndroidSide(Func<World?> findWorld, Func<GameServicesClient?>? services = null)
    {
        ArgumentNullException.ThrowIfNull(findWorld);
        this.findWorld = findWorld;
        this.services = services ?? ContextServices;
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

    /// <summary>The views up now, the newest last.</summary>
    internal IReadOnlyList<DesktopView> OpenViews
    {
        get
        {
            views.RemoveAll(v => !v.IsOpen);
            return views;
        }
    }

    public void showLoginView()
    {
        if (OpenViews.Any(v => v is LoginView)) return;
        var view = new LoginView(World(), services, OnLoggedIn);
        views.Add(view);
        var context = GameContext.GetInstance();
        if (context.AutoLoginAccount is { Length: > 0 } account
            && Environment.GetEnvironmentVariable(GameContext.AutoLoginPasswordVariable) is { Length: > 0 } password)
        {
            view.Account.Content = account;
            view.Password.Content = password;
            view.Submit();
        }
    }

    public void OnShowLoginView() => showLoginView();

    /// <summary>The back button closes the newest view; with none up it asks the scripts to confirm leaving.</summary>
    public void OnBackButtonClick()
    {
        if (OpenViews.Count > 0)
        {
            views[^1].Back();
            return;
        }
        AndroidMessages.Send(World(), AndroidMessages.GameAdr, AndroidMessages.OnShowExitConfirmPanel, "");
    }

    public void HideInputDialog()
    {
        foreach (var v in OpenViews.OfType<InputDialogView>().ToArray()) v.Close();
    }

    public void ShowChargeView(string paymentJson)
    {
        foreach (var v in OpenViews.OfType<PaymentView>().ToArray()) v.Close();
        views.Add(new PaymentView(World(), services, loginToken, paymentJson));
    }

    public void SendExtendDataRoleCreate(string roleJson) => Log.Info("role created: " + roleJson);
    public void SendExtendDataRoleLogin(string roleJson) => Log.Info("role logged in: " + roleJson);
    public void SendExtendDataRoleLevelUpdate(string roleJson) => Log.Info("role level: " + roleJson);

    public void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        OpenInputDialog(fromId, keyboardType, x, y, fontSize, width, text, white: false);

    public void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) =>
        OpenInputDialog(fromId, keyboardType, x, y, fontSize, width, text, white: true);

    private void OpenInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int width, string text, bool white)
    {
        HideInputDialog();
        var world = World();
        views.Add(new InputDialogView(world, fromId, keyboardType, x, y, fontSize, width, text, white,
            message => AndroidMessages.Send(world, AndroidMessages.GameAdr, AndroidMessages.OnInputDialogClose, message)));
    }

    private void OnLoggedIn(GameServicesClient.LoginAnswer answer)
    {
        loginToken = answer.Token;
        AndroidMessages.Send(World(), AndroidMessages.GameAdr, AndroidMessages.OnloginOnFinish, LoginView.LoginMessage(answer));
    }

    private World World() => findWorld() ?? throw new InvalidOperationException("the game is not running");

    private GameServicesClient? ContextServices()
    {
        var url = GameContext.GetInstance().GameServicesUrl;
        if (url is null) return null;
        return client is not null && client.BaseUrl == url ? client : client = new GameServicesClient(url);
    }

    public string GetDeviceIdIMEI() => Environment.MachineName;

    public void copyTextToClipboard(string text)
    {
        ClipboardText = text;
        foreach (var (tool, args) in ClipboardTools)
        {
            if (TryPipe(tool, args, text)) return;
        }
    }

    /// <summary>The directory below the data directory where captures are kept.</summary>
    public const string CaptureDirectory = "captures";

    /// <summary>Keeps the capture as a JPEG file in the data directory, as a phone keeps it in its pictures.</summary>
    public void CaptureCameraResult(byte[] jpeg)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        var world = World();
        var dir = Path.Combine(world.Paths.PersistentDataPath, CaptureDirectory);
        var path = Path.Combine(dir, "capture-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".jpg");
        Directory.CreateDirectory(dir);
        Engine.Storage.AtomicFile.WriteAllBytes(path, jpeg);
        LastCapturePath = path;
        Log.Info("capture written to " + path);
    }

    /// <summary>Where the last capture went, if any.</summary>
    public string? LastCapturePath { get; private set; }

    /// <summary>The generic call names this side answers; any other is answered "".</summary>
    public const string ServicesCall = "services";

    /// <summary>"services" answers the game services' address ("" without one), so scripts know whether login and voice work.</summary>
    public string SdkCallFunc(string function, string argument)
    {
        if (function == ServicesCall) return GameContext.GetInstance().GameServicesUrl?.AbsoluteUri ?? "";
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
