namespace Vondari.Engine.Logging;

public enum LogKind
{
    Message,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogKind Kind, string Text);

/// <summary>
/// The engine log: ordinary, warning and error lines. Lines may come from any thread; each
/// listener is called on the thread that wrote the line.
/// </summary>
public sealed class EngineLog
{
    private readonly TextWriter? output;

    public EngineLog(TextWriter? output = null)
    {
        this.output = output is null ? null : TextWriter.Synchronized(output);
    }

    /// <summary>Raised for every line written.</summary>
    public event Action<LogEntry>? Written;

    public void Log(string text) => Write(LogKind.Message, text);

    public void LogWarning(string text) => Write(LogKind.Warning, text);

    public void LogError(string text) => Write(LogKind.Error, text);

    public void Write(LogKind kind, string text)
    {
        output?.WriteLine(kind switch
        {
            LogKind.Warning => "warning: " + text,
            LogKind.Error => "error: " + text,
            _ => text,
        });
        Written?.Invoke(new LogEntry(kind, text));
    }
}
