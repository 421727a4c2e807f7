using System.Globalization;
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>A line the log console captured, with its engine log level.</summary>
#pragma warning disable CS8981 // the record's name is the one scripts and scenes know it by
public readonly record struct logs(string logMsg, LogLevel type);
#pragma warning restore CS8981

/// <summary>
/// An on-screen log console for developers: every engine log line from any thread is kept (the
/// latest <see cref="MaxRecords"/>), and the immediate-mode GUI shows "Show Log" and "Clear Log"
/// buttons and, while shown, the lines in a scroll view, errors in red.
/// </summary>
public class LogComponent : Component
{
    /// <summary>Lines kept; the oldest goes when a new one arrives past this.</summary>
    public const int MaxRecords = 500;
    /// <summary>Characters of a line's message and stack kept; the rest is cut.</summary>
    public const int MaxRecordLength = 4000;
    const string ObjectName = "LogComponent";
    static readonly Color s_errorColor = new(1, 0, 0, 1);

    static LogComponent? sInstance;

    public bool IsDevelopment;
    public Vector2 m_scroll = new(0, 180);
    readonly Queue<logs> mLogs = new();
    // The GUI hook's copy of the lines, reused frame after frame.
    readonly List<logs> _shown = new();
    SceneObject? mGameObject;
    int updatesBeforeException;

    /// <summary>The scene's console: the one created first, else the component on the object "LogComponent"; null without one.</summary>
    public static LogComponent? Instance
    {
        get
        {
            if (EngineObject.IsUnset(sInstance)) sInstance = SceneObject.Find(ObjectName)?.GetComponent<LogComponent>();
            return sInstance;
        }
    }

    /// <summary>Shows the scene's log list; false when the scene has no console.</summary>
    public static bool OpenConsole()
    {
        if (Instance is not { } console) return false;
        console.IsDevelopment = true;
        return true;
    }

    public SceneObject? GameObject => mGameObject;

    /// <summary>The lines held now, oldest first.</summary>
    public IReadOnlyList<logs> Records
    {
        get { lock (mLogs) return mLogs.ToArray(); }
    }

    protected override void OnCreated()
    {
        mGameObject = SceneObject;
        if (EngineObject.IsUnset(sInstance)) sInstance = this;
    }

    protected override void OnStarted()
    {
        updatesBeforeException = 0;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    // The all-threads stream carries the main thread's lines too; taking both would list those twice.
    protected override void OnEnabled() => EngineLog.MessageLoggedThreaded += HandleLog;

    protected override void OnDisabled() => EngineLog.MessageLoggedThreaded -= HandleLog;

    protected override void OnDestroying()
    {
        if (sInstance == this) sInstance = null;
    }

    /// <summary>Any thread: keeps the line, time-stamped, dropping the oldest past <see cref="MaxRecords"/>.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        // A console abandoned with its runtime leaves the log stream at its next line.
        if (IsDestroyed)
        {
            EngineLog.MessageLoggedThreaded -= HandleLog;
            return;
        }
        var body = logString + "\r\n" + stackTrace;
        if (body.Length > MaxRecordLength) body = body[..MaxRecordLength];
        var text = string.Format(CultureInfo.InvariantCulture, "[{0:u}][{1}]\r\n{2}", DateTime.Now, "tag", body);
        lock (mLogs)
        {
            if (mLogs.Count == MaxRecords) mLogs.Dequeue();
            mLogs.Enqueue(new logs(text, type));
        }
    }

    public void ClearLog()
    {
        lock (mLogs) mLogs.Clear();
    }

    protected override void OnGui(ImmediateGui gui)
    {
        gui.BeginArea(new RectF(0, 0, 180, 160));
        if (gui.Button("Show Log", 180, 80)) IsDevelopment = !IsDevelopment;
        gui.EndArea();
        gui.BeginArea(new RectF(180, 0, 180, 160));
        if (gui.Button("Clear Log", 180, 80)) ClearLog();
        gui.EndArea();
        if (IsDevelopment) ShowList(gui);
    }

    void ShowList(ImmediateGui gui)
    {
        lock (mLogs)
        {
            _shown.Clear();
            foreach (var record in mLogs) _shown.Add(record);
        }
        int width = gui.ScreenWidth, height = gui.ScreenHeight;
        gui.BeginArea(new RectF(0, 180, width, height - 180));
        m_scroll = gui.BeginScrollView(m_scroll, width, height - 280, 60);
        gui.FontSize = 25;
        foreach (var record in _shown)
        {
            gui.Color = record.type == LogLevel.Error ? s_errorColor : Color.White;
            gui.Label(record.logMsg);
        }
        gui.EndScrollView();
        gui.EndArea();
    }

    /// <summary>Raises "test exception please ignore" once in every 60 calls, the first call included.</summary>
    public void throwExceptionEvery60Updates()
    {
        if (updatesBeforeException > 0)
        {
            updatesBeforeException--;
            return;
        }
        updatesBeforeException = 60;
        throw new InvalidOperationException("test exception please ignore");
    }
}
