namespace Tideline.Engine;

/// <summary>Frame timing of the running frame loop.</summary>
public static class GameTime
{
    static FrameTiming Timing => Runtime.Current.Timing;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => Timing.InFixedStep ? Timing.FixedDeltaTime : Timing.DeltaTime;
    public static float UnscaledDeltaTime => Timing.UnscaledDeltaTime;
    /// <summary>Seconds of one fixed step: finite and at least <see cref="MinimumFixedDeltaTime"/>.</summary>
    public static float FixedDeltaTime
    {
        get => Timing.FixedDeltaTime;
        set => Timing.FixedDeltaTime = float.IsFinite(value) && value >= MinimumFixedDeltaTime
            ? value
            : throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), value, $"a fixed step is a finite number of seconds, at least {MinimumFixedDeltaTime}");
    }

    /// <summary>How fast game time runs against real time: finite and not negative; 0 pauses.</summary>
    public static float TimeScale
    {
        get => Timing.TimeScale;
        set => Timing.TimeScale = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "the time scale is a finite number, 0 or more");
    }

    public const float MinimumFixedDeltaTime = 0.0001f;

    /// <summary>The most game time one frame advances, and so the most fixed steps it runs (this over the fixed step).</summary>
    public static float MaximumDeltaTime => Timing.MaximumDeltaTime;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float Time => (float)Timing.GameTime;
    public static float UnscaledTime => (float)Timing.UnscaledTime;
    /// <summary>Real seconds since the application started, read from the clock now.</summary>
    public static float RealTimeSinceStartup => (float)Runtime.Current.Clock.Now;
    public static int FrameCount => Timing.FrameCount;
    /// <summary>Frames per second the loop aims at; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get => Timing.TargetFrameRate; set => Timing.TargetFrameRate = value; }
    /// <summary>When above 0, every frame advances time by exactly 1 / rate (for captures).</summary>
    public static int CaptureFrameRate { get => Timing.CaptureFrameRate; set => Timing.CaptureFrameRate = Math.Max(0, value); }
}

internal sealed class FrameTiming
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public double GameTime;
    public double UnscaledTime;
    public double FixedTime;
    public double LastFrameRealTime;
    public int FrameCount;
    public int TargetFrameRate = 60;
    public int CaptureFrameRate;
    public bool InFixedStep;
}
