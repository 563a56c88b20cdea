using Vondari.Engine.Core;
using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>The camera for the scripts: the app takes a photo or picks one from the gallery and says where it went.</summary>
[LuaExport]
public sealed class Webcam : Behaviour, IMessageReceiver
{
    public const string ObjectName = AndroidMessages.Webcam;
    public const string Success = "success";

    public Action<string, string>? callback;

    public string photoSavePath = "";

    public string photoSaveName = "webcam_photo.png";

    /// <summary>Makes "WebcamProxy" under <paramref name="parent"/> with the component.</summary>
    public static Webcam Init(GameObject? parent, Action<string, string>? callback)
    {
        var webcam = AppProxy.Create<Webcam>(parent, ObjectName);
        webcam.callback = callback;
        return webcam;
    }

    public void SetCallback(Action<string, string>? cb) => callback = cb;

    public void TakePhoto() => GameContext.GetInstance().AndroidSide.startWebcamService("TakePhoto", photoSavePath, photoSaveName);

    public void OpenPhotoGallery() => GameContext.GetInstance().AndroidSide.Webcam.startService("OpenPhotoGallery", photoSavePath, photoSaveName);

    /// <summary>The app's answer: the directory, and the file name only when it says "success".</summary>
    public void MessageArrive(string errorMessage) => callback?.Invoke(photoSavePath, errorMessage == Success ? photoSaveName : "");

    [LuaHide]
    public bool ReceiveMessage(string method, string argument) => AppMessages.Take(method, AndroidMessages.MessageArrive, argument, MessageArrive);

    protected override void Awake() => photoSavePath = World.Paths.PersistentDataPath + "/tmp/";
}
