using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Formatting log calls over the engine log. A log call never throws: a format text that does not
/// fit its arguments is written as it is, followed by the arguments.
/// </summary>
public static class Logger
{
    static readonly ErrorReportBatch s_reports = new();

    // Report context: kept for scripts, nothing in the system sets or reads them.
    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "QEX_ALPHA_1";
    public static string platChannel = "outnet";

    /// <summary>Info line prefixed with the local date and time and " -- ".</summary>
    public static void Log(string s, params object?[]? args) =>
        EngineLog.Info(DateTime.Now.ToString(CultureInfo.InvariantCulture) + " -- " + FormatSafe(s, args));

    /// <summary>The value as it is, without time.</summary>
    public static void Log(object? o) => EngineLog.Info(TextOf(o));

    public static void LogError(string s, params object?[]? args) => EngineLog.Error(FormatSafe(s, args));

    public static void Assert(bool condition, string s, params object?[]? args)
    {
        if (!condition) LogError("Assert failed! Message:\n" + s, args);
    }

    /// <summary>One error line: the text, then one "file method" line per frame of the caller's stack.</summary>
    public static void LogStackTrace(string str)
    {
        var sb = new StringBuilder((str ?? "") + "\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
            sb.Append(CultureInfo.InvariantCulture, $"{frame.GetFileName() ?? ""} {frame.GetMethod()?.Name}\r\n");
        EngineLog.Error(sb.ToString());
    }

    /// <summary>Queues an info line for the main thread (where <see cref="LoggerHelper"/> drops it).</summary>
    public static void LogToMainThread(string s, params object?[]? args) =>
        LoggerHelper.Instance.LogToMainThread(LOG_TYPE.LOG, FormatSafe(s, args));

    /// <summary>Queues an error line, written on the main thread in the next frame.</summary>
    public static void LogErrorToMainThread(string s, params object?[]? args) =>
        LoggerHelper.Instance.LogToMainThread(LOG_TYPE.LOG_ERR, FormatSafe(s, args));

    public static void AddError(string errorStr) => s_reports.AddError(errorStr);

    public static void CheckReportError() => s_reports.Check();

    /// <summary>The managed heap in use, in whole MiB + " mb".</summary>
    public static string useMemory =>
        (GC.GetTotalMemory(false) / 1048576).ToString(CultureInfo.InvariantCulture) + " mb";

    public static int useTime => 0;

    public static void Watch() { }

    /// <summary>Composite formatting in the invariant culture; without arguments the text is left as written.</summary>
    internal static string FormatSafe(string? s, object?[]? args)
    {
        s ??= "";
        if (args is null || args.Length == 0) return s;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, s, args);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return s + " | args: " + string.Join(", ", args.Select(TextOf));
        }
    }

    static string TextOf(object? value)
    {
        try
        {
            return value is null ? "null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return value!.GetType().Name;
        }
    }
}

/// <summary>
/// Errors gathered for a report. Every fifth check builds a batch of the gathered errors and hands
/// it to the send step, which has no endpoint: it only registers the completion handler that would
/// allow the next batch. So the first batch is discarded and no later batch is built.
/// </summary>
internal sealed class ErrorReportBatch
{
    readonly List<string> m_errorList = new();
    readonly StringBuilder sb = new();
    bool m_canTakeError = true;
    bool m_isInit;
    int counter;

    /// <summary>What the send step would run once a transfer completed.</summary>
    internal Action? CompletionHandler { get; private set; }

    internal IReadOnlyList<string> Pending => m_errorList;
    internal bool CanTakeError => m_canTakeError;
    internal int Counter => counter;

    public void AddError(string errorStr)
    {
        if (!string.IsNullOrEmpty(errorStr)) m_errorList.Add(errorStr);
    }

    public void Check()
    {
        counter++;
        if (counter % 5 != 0 || !m_canTakeError) return;
        BuildBatch();
        if (counter > 1000) counter = 0;
    }

    void BuildBatch()
    {
        if (m_errorList.Count == 0) return;
        m_canTakeError = false;
        counter = 0;
        sb.Clear();
        foreach (var error in m_errorList) sb.Append(error).Append(" | \n");
        m_errorList.Clear();
        Send(sb.ToString());
    }

    void Send(string report)
    {
        if (report.Length == 0) return;
        if (m_isInit) return;
        CompletionHandler = () => m_canTakeError = true;
        m_isInit = true;
    }
}
