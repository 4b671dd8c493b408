using System.Runtime.CompilerServices;

// HF0001 set aside: a log line names its context even when that object was destroyed: the raw reference is what it needs.
#pragma warning disable HF0001
namespace Handful.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Kinds of error a component reports about its own configuration.</summary>
public enum LogKind
{
    None,
    MissingComponent,
    MissingReference,
    ArgumentOutOfRange,
    ArgumentNull,
    InvalidOperation,
    Content,
    Network,
    Exception,
}

/// <param name="Diagnostic">
/// A line about the engine's own workings (a state machine's unhandled event, say): in the report
/// and the log files, but not on the player's console.
/// </param>
public readonly record struct LogEntry(int Frame, LogLevel Level, LogKind Kind, string Message, string? Context, bool Diagnostic = false)
{
    public string LevelName => Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
    public string? KindName => Kind == LogKind.None ? null : Kind.ToString();

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append('[').Append(LevelName).Append(']');
        if (Kind != LogKind.None) sb.Append(' ').Append(Kind);
        if (Context is not null) sb.Append(" (").Append(Context).Append(')');
        sb.Append(' ').Append(Message);
        return sb.ToString();
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes to standard error (warnings, errors) and standard output (information).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(entry.ToString());
    }
}

/// <summary>Keeps every entry in memory: the report, the in-game console and tests read it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    public int Capacity { get; set; } = 100_000;

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            if (_entries.Count >= Capacity) _entries.RemoveAt(0);
            _entries.Add(entry);
        }
    }

    public List<LogEntry> Snapshot()
    {
        lock (_entries) return new List<LogEntry>(_entries);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public int Count(LogLevel level)
    {
        lock (_entries) return _entries.Count(e => e.Level == level);
    }
}

/// <summary>Where the log lines of one engine go.</summary>
public sealed class LogHub
{
    readonly List<ILogSink> _sinks = new();
    public Func<int>? FrameSource;

    public void Add(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public void Remove(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    public void Write(LogLevel level, LogKind kind, string message, Object? context) => Write(level, kind, message, context, false);

    public void Write(LogLevel level, LogKind kind, string message, Object? context, bool diagnostic)
    {
        string? ctx = ContextPath(context);
        var entry = new LogEntry(FrameSource?.Invoke() ?? 0, level, kind, message, ctx, diagnostic);
        lock (_sinks)
        {
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch { /* a failing sink must not take the game down */ }
            }
        }
    }

    static string? ContextPath(Object? context)
    {
        if (context is null) return null;
        return context switch
        {
            Component c when c.gameObject is not null => c.gameObject.path,
            GameObject g => g.path,
            _ => context.name,
        };
    }
}

/// <summary>
/// The engine's log. Warnings are plain messages; errors carry a kind. The context is the
/// offending component or object; its path appears in the line.
/// </summary>
public static class Log
{
    static readonly LogHub s_global = CreateGlobal();

    static LogHub CreateGlobal()
    {
        var hub = new LogHub();
        hub.Add(new ConsoleLogSink());
        return hub;
    }

    /// <summary>Used when no engine runs on this thread.</summary>
    public static LogHub Global => s_global;

    static LogHub Hub => Engine.Current?.LogHub ?? s_global;

    public static void Info(string message, Object? context = null) => Hub.Write(LogLevel.Info, LogKind.None, message, context);
    /// <summary>Information about the engine's own workings, for reports and logs rather than the player's console.</summary>
    public static void Diagnostic(string message, Object? context = null) => Hub.Write(LogLevel.Info, LogKind.None, message, context, true);
    public static void Warning(string message, Object? context = null) => Hub.Write(LogLevel.Warning, LogKind.None, message, context);
    public static void Error(LogKind kind, string message, Object? context = null) => Hub.Write(LogLevel.Error, kind, message, context);
    public static void Error(string message, Object? context = null) => Hub.Write(LogLevel.Error, LogKind.None, message, context);

    public static void MissingComponent(string message, Object? context = null) => Error(LogKind.MissingComponent, message, context);
    public static void MissingReference(string message, Object? context = null) => Error(LogKind.MissingReference, message, context);
    /// <summary>"message (Parameter 'name')".</summary>
    public static void ArgumentNull(string argumentName, string? message = null, Object? context = null)
        => Error(LogKind.ArgumentNull, $"{message ?? "Value cannot be null."} (Parameter '{argumentName}')", context);

    /// <summary>"Specified argument was out of the range of valid values. (Parameter 'name') Actual value was v."</summary>
    public static void ArgumentOutOfRange(string argumentName, object? actualValue, string? message = null, Object? context = null)
    {
        var text = (message ?? "Specified argument was out of the range of valid values.")
                   + $" (Parameter '{argumentName}')"
                   + $"{Environment.NewLine}Actual value was {FormatValue(actualValue)}.";
        Error(LogKind.ArgumentOutOfRange, text, context);
    }

    public static void InvalidOperation(string message, Object? context = null) => Error(LogKind.InvalidOperation, message, context);

    public static void Exception(Exception ex, Object? context = null) => Error(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message}", context);

    static string FormatValue(object? v) => v switch
    {
        null => "null",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
