namespace Tideline.Engine;

/// <summary>Drives the runtime frame after frame until a frame limit or a quit request.</summary>
public static class FrameLoop
{
    /// <summary>Runs frames; returns the exit code. Frames are paced to the target frame rate unless the presenter paces them.</summary>
    public static int Run(Runtime runtime, int maxFrames = 0, bool presenterPaces = false, Func<bool>? shouldStop = null)
    {
        int frames = 0;
        // Time spent before the loop (opening the window, building the scene) is not the first frame's.
        runtime.Timing.LastFrameRealTime = runtime.Clock.Now;
        while (!runtime.Host.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            double frameStart = runtime.Clock.Now;
            runtime.RunFrame();
            frames++;
            if (shouldStop?.Invoke() == true) break;
            int target = GameTime.TargetFrameRate;
            if (!presenterPaces && target > 0) runtime.Clock.WaitUntil(frameStart + 1.0 / target);
        }
        runtime.SendQuit();
        SavedPreferences.Save();
        return runtime.Host.ExitCode;
    }

    /// <summary>Advances a stepped clock and runs one frame per step; for tests.</summary>
    public static void Step(Runtime runtime, int frames, double secondsPerFrame = 1.0 / 60.0)
    {
        var clock = runtime.Clock as SteppedClock ?? throw new InvalidOperationException("Step needs a stepped clock");
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(secondsPerFrame);
            runtime.RunFrame();
        }
    }
}
