using Vondari.Engine.Logging;

namespace Vondari.Shell.Startup;

/// <summary>
/// The shell's levelled logger. Levels rank DEBUG &lt; WARN &lt; INFO &lt; ERROR &lt; CLOSE, so
/// warnings rank below information.
/// </summary>
public sealed class Log
{
    public static int DEBUG = 1;
    public static int WARN = 2;
    public static int INFO = 3;
    public static int ERROR = 4;
    public static int CLOSE = 5;

    /// <summary>True: lines go to standard output; false: to the engine log.</summary>
    public static bool printWay = false;

    public static int level = 1;

    /// <summary>The engine log lines go to; the start-up points it at the world's log.</summary>
    public static EngineLog? Output { get; set; }

    public static void SetLev(int lev) => level = lev;

    public static void Debug(string log) => Write(DEBUG, "DEBUG", log, LogKind.Message);

    public static void Warn(string log) => Write(WARN, "WARN", log, LogKind.Warning);

    public static void Info(string log) => Write(INFO, "INFO", log, LogKind.Message);

    public static void Error(string log) => Write(ERROR, "ERROR", log, LogKind.Error);

    private static void Write(int own, string name, string text, LogKind kind)
    {
        if (level > own) return;
        var line = "[" + name + "] " + text;
        if (kind == LogKind.Error) line += "\r\n[/" + name + "]";
        if (printWay || Output is null) Console.Out.WriteLine(line);
        else Output.Write(kind, line);
    }
}
