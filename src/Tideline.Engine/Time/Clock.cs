using System.Diagnostics;

namespace Tideline.Engine;

/// <summary>The source of real time for the frame loop. Tests step it; the client reads the system's.</summary>
public interface IClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Blocks (or jumps) until <see cref="Now"/> reaches the given time.</summary>
    void WaitUntil(double time);
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double time)
    {
        double remaining = time - Now;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        while (Now < time) Thread.SpinWait(64);
    }
}

/// <summary>A clock that moves only when told to: frames are deterministic and nothing sleeps.</summary>
public sealed class SteppedClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }

    public void WaitUntil(double time)
    {
        if (time > Now) Now = time;
    }
}
