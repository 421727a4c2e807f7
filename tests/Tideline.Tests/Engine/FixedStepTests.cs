using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>The fixed steps of one frame are bounded whatever scripts set, and the time settings refuse values that would unbound them.</summary>
public sealed class FixedStepTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly StepCounter _counter = new SceneObject("counter").AddComponent<StepCounter>();

    public sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    public void Dispose() => _world.Dispose();

    int StepsOfOneFrame(double seconds)
    {
        int before = _counter.Steps;
        _world.Step(1, seconds);
        return _counter.Steps - before;
    }

    /// <summary>At most the maximum delta time over the fixed step, plus the step carried from the frame before.</summary>
    static int Bound => (int)Math.Ceiling(GameTime.MaximumDeltaTime / GameTime.FixedDeltaTime) + 1;

    [Theory]
    [InlineData(1f, 0.02f, 1.0 / 60)] // an ordinary frame
    [InlineData(1f, 0.02f, 5.0)] // a five-second hitch
    [InlineData(100_000f, 0.02f, 1.0 / 60)] // a script's huge time scale: 83,333 steps in one frame before the bound
    [InlineData(1f, GameTime.MinimumFixedDeltaTime, 1.0)] // the smallest fixed step
    public void One_frame_runs_a_bounded_number_of_fixed_steps_and_drops_the_rest(float timeScale, float fixedStep, double frameSeconds)
    {
        GameTime.FixedDeltaTime = fixedStep;
        _world.Step(1);
        GameTime.TimeScale = timeScale;
        for (int frame = 0; frame < 3; frame++)
            Assert.InRange(StepsOfOneFrame(frameSeconds), 0, Bound);

        // The dropped game time is not caught up later.
        GameTime.TimeScale = 1f;
        Assert.InRange(StepsOfOneFrame(fixedStep), 0, 2);
    }

    [Fact]
    public void Fixed_steps_keep_pace_with_game_time_below_the_bound()
    {
        _world.Step(1);
        int before = _counter.Steps;
        _world.Step(60, 1.0 / 60);
        Assert.InRange(_counter.Steps - before, 49, 51);
        GameTime.TimeScale = 0f;
        Assert.Equal(0, StepsOfOneFrame(0.1));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(1e-30f)]
    public void A_fixed_step_that_is_not_a_finite_positive_time_is_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.FixedDeltaTime = value);
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_time_scale_that_is_not_finite_or_is_negative_is_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = value);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
