using Vondari.Engine;

namespace Vondari.Shell.Platform;

/// <summary>
/// The route of the Android side's messages back into the game: each is a text for a method of
/// a named scene object, delivered on the main thread whichever thread sent it.
/// </summary>
public static class AndroidMessages
{
    public const string GameAdr = "GameAdr";
    /// <summary>The objects <c>Speech.Init</c> and <c>Webcam.Init</c> make; their components take the answers.</summary>
    public const string Speech = "SpeechProxy";
    public const string Webcam = "WebcamProxy";

    public const string OnloginOnFinish = "OnloginOnFinish";
    public const string OnShowExitConfirmPanel = "OnShowExitConfirmPanel";
    public const string OnRelogin = "OnRelogin";
    public const string OnInputDialogClose = "OnInputDialogClose";
    public const string MessageArrive = "MessageArrive";

    /// <summary>Queues <paramref name="method"/>(<paramref name="argument"/>) for the object <paramref name="objectName"/>.</summary>
    public static void Send(World world, string objectName, string method, string argument) =>
        world.RunOnMainThread(() => world.SendMessage(objectName, method, argument));
}
