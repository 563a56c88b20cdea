using Vondari.Engine.Core;
using Vondari.Engine.Physics;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>Scene helpers and calls into the platform's SDK, for the shell and for scripts.</summary>
public partial class Utils
{
    /// <summary>Calls of the SDK that are answered here, without the SDK.</summary>
    internal const string PlayVideo = "PlayVideo";
    internal const string PlayVideoControl = "PlayVideoControl";
    internal const string CustomInitQuillonName = "CustomInitQuillon";

    /// <summary>Clones <paramref name="sourceObject"/> as <paramref name="name"/> under <paramref name="parent"/>, active.</summary>
    public static GameObject Instantiate(string name, GameObject sourceObject, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(sourceObject);
        var copy = sourceObject.World.Instantiate(sourceObject);
        copy.Name = name ?? "";
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The object of each hit's collider, in the hits' order.</summary>
    public static GameObject[] RaycastHitToGameObject(IReadOnlyList<RaycastHit> raycastHits)
    {
        ArgumentNullException.ThrowIfNull(raycastHits);
        var objects = new GameObject[raycastHits.Count];
        for (var i = 0; i < objects.Length; i++) objects[i] = raycastHits[i].GameObject;
        return objects;
    }

    /// <summary>Gives the object and all below it the layer called <paramref name="name"/>; an unknown name changes nothing.</summary>
    public static void ChangeLayersRecursively(Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var layer = Layers.NameToLayer(name ?? "");
        if (string.IsNullOrEmpty(name) || layer < 0) throw new ArgumentException($"there is no layer called '{name}'", nameof(name));
        SetLayer(transform, layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    public static void CopyTextToClipboard(string txt) => GameContext.GetInstance().AndroidSide.copyTextToClipboard(txt ?? "");

    /// <summary>The SDK's generic call. Video calls answer "" without the SDK; the crash reporter's start runs here first.</summary>
    public static string SdkCallFunc(string fun_name, string args)
    {
        if (fun_name is PlayVideo or PlayVideoControl) return "";
        if (fun_name == CustomInitQuillonName) CustomInitQuillon();
        return GameContext.GetInstance().AndroidSide.SdkCallFunc(fun_name, args ?? "");
    }

    public static bool IsMute() => false;

    /// <summary>Starts the crash reporter with the application id of the settings.</summary>
    public static void CustomInitQuillon()
    {
        Log.Debug("starting the crash reporter");
        var ctx = GameContext.GetInstance();
        var reporter = CrashReporter.Instance;
        reporter.DebugMode = false;
        reporter.Init(ctx.CrashReporterAppId, ctx.World.Paths.PersistentDataPath + "/" + CrashReporter.DirectoryName);
        reporter.AutoReportLevel = CrashReportLevel.Error;
        reporter.HandleUncaughtErrors(true);
    }
}
