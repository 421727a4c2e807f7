namespace Tideline.Engine;

/// <summary>
/// A value tween: drives a setter from a start to an end value over a duration of game time,
/// with an ease, a delay, update and completion callbacks. Ends quietly when its target is destroyed.
/// </summary>
public sealed class Tween
{
    readonly Func<float> _getter;
    readonly Action<float> _setter;
    readonly float _end;
    float _start;
    float _elapsed;
    bool _begun;

    internal Tween(Func<float> getter, Action<float> setter, float end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = EaseCurves.Default;
    /// <summary>The object the tween animates; when it is destroyed the tween ends without completing.</summary>
    public EngineObject? Target { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    Action? _onUpdate;
    Action? _onComplete;

    public Tween SetEase(Ease ease) { Ease = ease == Ease.Unset ? EaseCurves.Default : ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate = callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Advances by game seconds; false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target is not null && Target.IsDestroyed) { IsActive = false; return false; }
        _elapsed += dt;
        if (_elapsed < Delay) return true;
        if (!_begun)
        {
            _begun = true;
            _start = _getter();
        }
        float t = Duration <= 0 ? 1f : Math.Min(1f, (_elapsed - Delay) / Duration);
        if (t >= 1f)
        {
            Finish();
            IsActive = false;
            return false;
        }
        _setter(_start + (_end - _start) * EaseCurves.Evaluate(Ease, t));
        _onUpdate?.Invoke();
        return true;
    }

    void Finish()
    {
        if (!_begun) { _begun = true; _start = _getter(); }
        _setter(_end);
        _onUpdate?.Invoke();
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Creates tweens and advances them once per frame.</summary>
public static class Tweens
{
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var tween = new Tween(getter, setter, end, duration);
        Runtime.Current.TweenList.Add(tween);
        return tween;
    }

    public static int ActiveCount => Runtime.Current.TweenList.Count(t => t.IsActive);
}

internal sealed class TweenRunner : List<Tween>
{
    public void Run(float dt)
    {
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            var tween = this[i];
            try { tween.Advance(dt); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                tween.Kill();
            }
        }
        RemoveAll(static t => !t.IsActive);
    }
}
