using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vondari.Engine.Storage;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

public enum CrashReportLevel
{
    Off,
    Error,
    Warning,
}

/// <summary>
/// The crash reporter: once initialised with the application id, an uncaught error writes a
/// report file named by that id and the time into the reports directory, for the player to send.
/// </summary>
public sealed partial class CrashReporter
{
    public const string DirectoryName = "crash";

    internal static CrashReporter? instance;

    private UnhandledExceptionEventHandler? handler;

    public static CrashReporter Instance => instance ??= new CrashReporter();

    public bool DebugMode { get; set; }

    public CrashReportLevel AutoReportLevel { get; set; } = CrashReportLevel.Off;

    public string AppId { get; private set; } = "";

    public string ReportDirectory { get; private set; } = "";

    /// <summary>Takes the application id (ten lower-case hexadecimal characters) and where reports go.</summary>
    public void Init(string appId, string reportDirectory)
    {
        if (appId is null || !AppIdPattern().IsMatch(appId))
            throw new ArgumentException("the crash reporter's application id must be ten lower-case hexadecimal characters", nameof(appId));
        ArgumentException.ThrowIfNullOrEmpty(reportDirectory);
        AppId = appId;
        ReportDirectory = reportDirectory;
    }

    public void HandleUncaughtErrors(bool on)
    {
        if (handler != null) AppDomain.CurrentDomain.UnhandledException -= handler;
        handler = null;
        if (!on) return;
        handler = (_, e) => Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));
        AppDomain.CurrentDomain.UnhandledException += handler;
    }

    /// <summary>Writes a report of <paramref name="error"/>; returns its path, or null when reporting is off or not set up.</summary>
    public string? Report(Exception error, DateTimeOffset? at = null)
    {
        if (AppId.Length == 0 || AutoReportLevel == CrashReportLevel.Off) return null;
        var when = at ?? DateTimeOffset.UtcNow;
        var path = Path.Combine(ReportDirectory, AppId + "-" + when.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
        var text = new StringBuilder()
            .Append("app: ").AppendLine(AppId)
            .Append("time: ").AppendLine(when.ToString("O", CultureInfo.InvariantCulture))
            .Append("client: ").AppendLine(typeof(CrashReporter).Assembly.GetName().Version?.ToString())
            .AppendLine()
            .AppendLine(error.ToString());
        try
        {
            Directory.CreateDirectory(ReportDirectory);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.ToString()));
            if (DebugMode) Log.Debug("crash report written to " + path);
            return path;
        }
        catch (IOException e)
        {
            Log.Error("the crash report could not be written: " + e.Message);
            return null;
        }
    }

    [GeneratedRegex("^[0-9a-f]{10}$")]
    private static partial Regex AppIdPattern();
}
