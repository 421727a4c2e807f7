using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>A fresh runtime on a stepped clock with the console log off: the set-up of the benches that measure whole frames.</summary>
sealed class SteppedRuntime
{
    readonly SteppedClock _clock = new();

    public SteppedRuntime()
    {
        EngineLog.WriteToConsole = false;
        Runtime = Runtime.Reset(_clock);
    }

    public Runtime Runtime { get; }

    /// <summary>One frame of 1/60 s.</summary>
    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        Runtime.RunFrame();
    }
}
