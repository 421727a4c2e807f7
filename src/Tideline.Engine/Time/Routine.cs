using System.Collections;

namespace Tideline.Engine;

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}

/// <summary>A custom wait, polled once per frame until it stops asking to keep waiting.</summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given number of game (scaled) seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : WaitInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : WaitInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>Resumes after rendering, at the end of the current frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>A resumable routine owned by a component; it stops with its owner.</summary>
public sealed class Routine : IAwaitableOperation
{
    internal enum WaitKind { Frame, GameTime, RealTime, Instruction, Operation, Routine, EndOfFrame, FixedStep }

    readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal double Until;
    internal int ResumeFrame;
    internal object? WaitOn;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; its steps are disposed when the scheduler drops it, so their <c>finally</c> blocks run.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Disposes the steps still on the stack (innermost first); called once the routine is done.</summary>
    internal void Release()
    {
        while (_stack.Count > 0)
        {
            try { (_stack.Pop() as IDisposable)?.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Runs the routine until its next wait; false once it has ended.</summary>
    internal void Step(Runtime rt)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            if (SetWait(top.Current, rt)) return;
        }
    }

    /// <summary>Records what the routine waits on; false when it should go on at once.</summary>
    bool SetWait(object? current, Runtime rt)
    {
        var timing = rt.Timing;
        WaitOn = null;
        switch (current)
        {
            case null:
                Kind = WaitKind.Frame;
                ResumeFrame = timing.FrameCount + 1;
                return true;
            case WaitSeconds ws:
                Kind = WaitKind.GameTime;
                Until = timing.GameTime + ws.Seconds;
                ResumeFrame = timing.FrameCount + 1;
                return true;
            case WaitRealSeconds wr:
                Kind = WaitKind.RealTime;
                Until = rt.Clock.Now + wr.Seconds;
                ResumeFrame = timing.FrameCount + 1;
                return true;
            case WaitInstruction wi:
                if (!wi.KeepWaiting) return false;
                Kind = WaitKind.Instruction;
                WaitOn = wi;
                ResumeFrame = timing.FrameCount + 1;
                return true;
            case Routine r:
                if (r.IsDone) return false;
                Kind = WaitKind.Routine;
                WaitOn = r;
                ResumeFrame = timing.FrameCount;
                return true;
            case IAwaitableOperation op:
                if (op.IsDone) return false;
                Kind = WaitKind.Operation;
                WaitOn = op;
                ResumeFrame = timing.FrameCount;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep;
                return true;
            default:
                Kind = WaitKind.Frame;
                ResumeFrame = timing.FrameCount + 1;
                return true;
        }
    }

    /// <summary>Whether a frame-phase wait has ended.</summary>
    internal bool ReadyInFramePhase(Runtime rt)
    {
        var timing = rt.Timing;
        switch (Kind)
        {
            case WaitKind.Frame: return timing.FrameCount >= ResumeFrame;
            case WaitKind.GameTime: return timing.FrameCount >= ResumeFrame && timing.GameTime >= Until;
            case WaitKind.RealTime: return timing.FrameCount >= ResumeFrame && rt.Clock.Now >= Until;
            case WaitKind.Instruction: return timing.FrameCount >= ResumeFrame && !((WaitInstruction)WaitOn!).KeepWaiting;
            case WaitKind.Operation: return ((IAwaitableOperation)WaitOn!).IsDone;
            case WaitKind.Routine: return ((Routine)WaitOn!).IsDone;
            default: return false;
        }
    }
}

/// <summary>Runs every routine of the runtime in the phase each waits for.</summary>
internal sealed class RoutineScheduler(Runtime rt)
{
    readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        if (EngineObject.IsUnset(owner) || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: {owner.Name} is not active");
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        routine.Step(rt);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void RunPhase(Routine.WaitKind phase)
    {
        // Index loop: routines started during the pass are appended and wait for their own turn.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            bool ready = phase switch
            {
                Routine.WaitKind.EndOfFrame => r.Kind == Routine.WaitKind.EndOfFrame,
                Routine.WaitKind.FixedStep => r.Kind == Routine.WaitKind.FixedStep,
                _ => r.Kind is not (Routine.WaitKind.EndOfFrame or Routine.WaitKind.FixedStep) && r.ReadyInFramePhase(rt),
            };
            if (ready) r.Step(rt);
        }
        _routines.RemoveAll(static r =>
        {
            if (r.IsDone) r.Release();
            return r.IsDone;
        });
    }
}

/// <summary>A call repeated on game time until cancelled or its owner is gone.</summary>
public sealed class RepeatingCall
{
    readonly Action _action;
    readonly float _interval;
    internal double NextTime;

    internal RepeatingCall(Component owner, Action action, float delay, float interval)
    {
        Owner = owner;
        _action = action;
        _interval = interval;
        NextTime = Runtime.Current.Timing.GameTime + delay;
    }

    public Component Owner { get; }
    /// <summary>The name a delayed call was made under; null for repeating calls.</summary>
    public string? Name { get; init; }
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;

    internal void RunIfDue(double now)
    {
        if (Cancelled) return;
        if (EngineObject.IsUnset(Owner)) { Cancelled = true; return; }
        if (now < NextTime) return;
        NextTime = _interval > 0 ? NextTime + _interval : double.MaxValue;
        if (_interval > 0 && NextTime <= now) NextTime = now + _interval;
        if (_interval <= 0) Cancelled = true;
        try { _action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
