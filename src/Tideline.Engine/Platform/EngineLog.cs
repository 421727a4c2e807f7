using System.Diagnostics;

namespace Tideline.Engine;

public enum LogLevel { Info, Warning, Error, Assert, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, int ThreadId);

/// <summary>
/// The engine log. Every entry goes to the all-threads subscribers and the sinks at once; the
/// main-thread subscribers see the entries written on the main thread.
/// </summary>
public static class EngineLog
{
    static readonly object s_lock = new();
    static readonly List<Action<LogEntry>> s_sinks = new();
    [ThreadStatic] static bool t_inHandler;

    /// <summary>Entries written on the main thread (condition, stack, level).</summary>
    public static event Action<string, string, LogLevel>? MessageLogged;

    /// <summary>Entries from every thread, raised on the thread that wrote them.</summary>
    public static event Action<string, string, LogLevel>? MessageLoggedThreaded;

    /// <summary>Writes each entry as one line to standard output.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message, "");
    public static void Warning(string message) => Write(LogLevel.Warning, message, "");
    public static void Error(string message) => Write(LogLevel.Error, message, CurrentStack());
    public static void Exception(Exception ex) => Write(LogLevel.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "");

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, Environment.CurrentManagedThreadId);
        Action<LogEntry>[] sinks;
        lock (s_lock) sinks = s_sinks.ToArray();
        if (WriteToConsole) Console.Out.WriteLine(Format(entry));
        foreach (var sink in sinks) sink(entry);

        // A subscriber that logs must not feed itself.
        if (t_inHandler) return;
        t_inHandler = true;
        try
        {
            SafeRaise(MessageLoggedThreaded, entry);
            if (Runtime.IsMainThread) SafeRaise(MessageLogged, entry);
        }
        finally { t_inHandler = false; }
    }

    static void SafeRaise(Action<string, string, LogLevel>? handlers, in LogEntry entry)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogLevel>)d)(entry.Message, entry.StackTrace, entry.Level); }
            catch (Exception ex) { Console.Error.WriteLine($"[Exception] log subscriber failed: {OneLine(ex.Message)}"); }
        }
    }

    public static string Format(in LogEntry e)
    {
        string level = e.Level switch
        {
            LogLevel.Info => "Info",
            LogLevel.Warning => "Warning",
            LogLevel.Error => "Error",
            LogLevel.Assert => "Assert",
            _ => "Exception",
        };
        return e.StackTrace.Length == 0 || e.Level is LogLevel.Info or LogLevel.Warning
            ? $"[{level}] {OneLine(e.Message)}"
            : $"[{level}] {OneLine(e.Message)} | {e.StackTrace.ReplaceLineEndings(" | ").Trim()}";
    }

    static readonly System.Buffers.SearchValues<char> s_lineBreaks = System.Buffers.SearchValues.Create("\r\n\v\f\u0085\u2028\u2029");

    /// <summary>
    /// The message with its line breaks escaped ("\\n", "\\r", "\\u2028"...), so that one entry is one
    /// line and a message cannot start a line of its own that reads like another entry.
    /// </summary>
    static string OneLine(string message)
    {
        if (message.AsSpan().IndexOfAny(s_lineBreaks) < 0) return message;
        var sb = new System.Text.StringBuilder(message.Length + 8);
        foreach (char c in message)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (s_lineBreaks.Contains(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Collects, until disposed, the entries written where the runtime current here is current (on this flow and the
    /// threads it started); for tests, so that tests running beside each other see their own entries.
    /// </summary>
    public static LogCapture Capture() => new();

    internal static void AddSink(Action<LogEntry> sink) { lock (s_lock) s_sinks.Add(sink); }
    internal static void RemoveSink(Action<LogEntry> sink) { lock (s_lock) s_sinks.Remove(sink); }

    static string CurrentStack() => new StackTrace(2, false).ToString();
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    readonly Action<LogEntry> _sink;
    readonly object? _context = Runtime.CurrentContext;

    internal LogCapture()
    {
        _sink = e =>
        {
            if (Runtime.CurrentContext != _context) return;
            lock (_entries) _entries.Add(e);
        };
        EngineLog.AddSink(_sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.RemoveSink(_sink);
}
