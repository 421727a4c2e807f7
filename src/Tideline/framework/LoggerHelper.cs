using Tideline.Engine;

namespace CoreBase;

public enum LOG_TYPE
{
    LOG = 0,
    LOG_ERR = 1,
}

public readonly record struct log_info(LOG_TYPE type, string msg);

/// <summary>
/// Lets any thread queue a log line for the main thread, and writes every engine error, failed
/// assertion and exception a second time with its stack. Create the instance on the main thread
/// before other threads use it.
/// </summary>
public class LoggerHelper : MonoSingleton<LoggerHelper>
{
    List<log_info> backList = new(100);
    List<log_info> frontList = new(100);
    readonly object m_lock = new();

    public override void Init() => EngineLog.MessageLogged += LogHandler;

    /// <summary>Writes errors, assertions and exceptions again, with " \n" and their stack.</summary>
    public void LogHandler(string condition, string stackTrace, LogLevel type)
    {
        // A destroyed helper (a torn-down scene, a replaced runtime) leaves the log stream at its next entry.
        if (IsDestroyed)
        {
            EngineLog.MessageLogged -= LogHandler;
            return;
        }
        if (type is LogLevel.Error or LogLevel.Assert or LogLevel.Exception)
            Logger.LogError(condition + " \n" + stackTrace);
    }

    /// <summary>Any thread: the line is handled in the next frame on the main thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (m_lock) backList.Add(new log_info(type, msg));
    }

    protected override void OnFrame()
    {
        lock (m_lock)
        {
            if (backList.Count > 0) (backList, frontList) = (frontList, backList);
        }
        // Information lines are dropped on purpose: only errors reach the log from here.
        foreach (var line in frontList)
            if (line.type == LOG_TYPE.LOG_ERR) Logger.LogError(line.msg);
        frontList.Clear();
    }

    public void CheckReport() => Logger.CheckReportError();

    public override void Dispose()
    {
        lock (m_lock) backList.Clear();
        frontList.Clear();
        base.Dispose();
    }
}
