using Tideline.Engine;

namespace Tideline.Tests.Engine;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_tween_follows_its_ease_after_its_delay_and_completes_once()
    {
        float value = 10f;
        int updates = 0, completions = 0;
        Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnUpdate(() => updates++).OnComplete(() => completions++);
        _world.Step(2, 0.25);
        Assert.Equal(10f, value);
        _world.Step(2, 0.25);
        Assert.Equal(15f, value, 3);
        _world.Step(4, 0.25);
        Assert.Equal((20f, 1), (value, completions));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(5, updates);   // from the end of the delay (t = 0) to the end (t = 1), each quarter
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void Ease_curves(Ease ease, float t, float expected) => Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Kill_with_or_without_completion_and_a_destroyed_target_ends_quietly()
    {
        float a = 0, b = 0, c = 0;
        int completed = 0;
        var ta = Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => completed++);
        var target = new SceneObject("t");
        Tweens.To(() => b, v => b = v, 1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Tweens.To(() => c, v => c = v, 1f, 1f).SetTarget(target).OnComplete(() => completed++);
        _world.Step();
        ta.Kill(complete: true);
        Assert.Equal((1f, 1), (a, completed));

        EngineObject.DestroyImmediate(target);
        _world.Step(100, 0.02);
        Assert.Equal(1, completed);
        Assert.True(b < 1f && c < 1f);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
