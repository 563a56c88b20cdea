using Vondari.Engine.Logging;

namespace Vondari.Shell.Assets;

/// <summary>The engine log of the asset system: the loader's world's log once it exists.</summary>
internal static class AssetLog
{
    public static EngineLog? Output { get; set; }

    /// <summary>An error line framed by the markers the asset and loading code use.</summary>
    public static void Error(string text) => Write(LogKind.Error, "[ERROR]" + text + "[/ERROR]");

    public static void Info(string text) => Write(LogKind.Message, text);

    public static void Warning(string text) => Write(LogKind.Warning, text);

    private static void Write(LogKind kind, string line)
    {
        if ((Output ?? Startup.Log.Output) is { } log) log.Write(kind, line);
        else Console.Error.WriteLine(line);
    }
}
