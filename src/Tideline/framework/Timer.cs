using Tideline.Engine;

namespace CoreBase;

/// <summary>One keyed entry of <see cref="Timer"/>.</summary>
public class TimeInfo
{
    public int m_actionKey;
    public Action m_actionCallBack;
    public float m_curTime;
    public float m_delay;
    public bool m_loop;
    public float m_loopOnlyTime = -1f;
    public bool m_origin;

    public TimeInfo(int actionKey, Action callBack, float curTime, float delay, int rate, bool loop)
    {
        m_actionKey = actionKey;
        m_actionCallBack = callBack;
        m_curTime = curTime;
        m_delay = delay;
        m_loop = loop;
        m_loopOnlyTime = loop ? 1f / rate : -1f;
        m_origin = loop;
    }
}

/// <summary>
/// Keyed callbacks on real time: one-shot after a delay, or repeating a given number of times per second
/// (first one period after the delay). Lives in the current scene.
/// </summary>
public class Timer : ManagerBase.ManagerBase<Timer>
{
    List<TimeInfo> m_actionTable = null!;

    protected override void OnCreated() => m_actionTable = new List<TimeInfo>();

    public int Count => m_actionTable.Count;

    /// <summary>Adds an entry and returns it, so that its owner can remove just this one; null when nothing is added.</summary>
    public TimeInfo? StartAction(int actionKey, float delayTime, int loopCount, Action action)
    {
        float now = GameTime.RealTimeSinceStartup;
        TimeInfo info;
        if (loopCount == -1) info = new TimeInfo(actionKey, action, now, delayTime, 1, loop: false);
        else if (loopCount > 0) info = new TimeInfo(actionKey, action, now, delayTime, loopCount, loop: true);
        else return null;
        m_actionTable.Add(info);
        return info;
    }

    /// <summary>Removes every entry with the key.</summary>
    public void StopAction(int actionKey)
    {
        for (int i = m_actionTable.Count - 1; i >= 0; i--)
            if (m_actionTable[i].m_actionKey == actionKey) m_actionTable.RemoveAt(i);
    }

    /// <summary>Removes this one entry; keys are shared, so a key alone cannot name it.</summary>
    public void StopAction(TimeInfo info) => m_actionTable.Remove(info);

    protected override void OnFrame()
    {
        float now = GameTime.RealTimeSinceStartup;
        // Last to first: entries appended by a callback wait for the next frame, and removals behind us are safe.
        for (int i = m_actionTable.Count - 1; i >= 0; i--)
        {
            if (i >= m_actionTable.Count) continue;
            var info = m_actionTable[i];
            if (info.m_delay > now - info.m_curTime) continue;
            if (info.m_loop)
            {
                info.m_delay = info.m_loopOnlyTime;
                info.m_curTime = now;
                if (info.m_origin) { info.m_origin = false; continue; }
                Run(info);
            }
            else
            {
                // Removed before it runs: a callback that fails never stalls the entry for ever.
                m_actionTable.RemoveAt(i);
                Run(info);
            }
        }
    }

    static void Run(TimeInfo info)
    {
        try
        {
            info.m_actionCallBack();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One entry of <see cref="TimerManager"/>.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public object target;
    public string className;

    public TimerInfo(string className, object target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

/// <summary>Ticks its entries once a second while they are neither stopped nor deleted.</summary>
public class TimerManager : Manager
{
    float interval;
    readonly List<TimerInfo> objects = new();
    RepeatingCall? _tick;

    public float Interval { get => interval; set => interval = value; }

    protected override void OnStarted() => StartTimer(AppConst.TimerInterval);

    public void StartTimer(float value)
    {
        interval = value;
        _tick?.Cancel();
        _tick = RepeatCall(Run, 0f, interval);
    }

    public void StopTimer()
    {
        _tick?.Cancel();
        _tick = null;
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    public void Run()
    {
        int count = objects.Count;
        for (int i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.stop || info.delete) continue;
            if (info.target is not ITimerBehaviour behaviour) continue;
            behaviour.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
