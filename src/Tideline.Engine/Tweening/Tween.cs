namespace Tideline.Engine;

/// <summary>
/// A handle to a running tween. Tweens are pooled: once a tween has ended its state serves another
/// one, and a handle kept from before reads as not active and ignores every call.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenInstance? _instance;
    readonly int _generation;

    internal Tween(TweenInstance instance)
    {
        _instance = instance;
        _generation = instance.Generation;
    }

    internal TweenInstance? Live => _instance is { } i && i.Generation == _generation ? i : null;

    /// <summary>False once the tween has completed, been killed or lost its target.</summary>
    public bool IsActive => Live?.IsActive ?? false;
    public bool IsPlaying => Live is { IsActive: true, IsPlaying: true };
    public float Duration => Live?.Duration ?? 0f;

    public Tween SetEase(Ease ease) { if (Live is { } i) i.Ease = ease == Ease.Unset ? EaseCurves.Default : ease; return this; }
    /// <summary>Sets the ease by its script code; an unknown code is the default ease.</summary>
    public Tween SetEase(int code) => SetEase(EaseCurves.FromCode(code));
    public Tween SetDelay(float seconds) { if (Live is { } i) i.Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Plays the tween this many times from its start; -1 for ever. Ignored for sequences, which play once.</summary>
    public Tween SetLoops(int loops)
    {
        if (Live is { Kind: not TweenKind.Sequence } i) i.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }
    /// <summary>The object whose destruction ends the tween quietly, and by which it can be killed.</summary>
    public Tween SetTarget(EngineObject? target) { if (Live is { } i) i.Target = target; return this; }
    public Tween OnStart(Action? callback) { if (Live is { } i) i.StartCallback = callback; return this; }
    public Tween OnUpdate(Action? callback) { if (Live is { } i) i.UpdateCallback = callback; return this; }
    public Tween OnComplete(Action? callback) { if (Live is { } i) i.CompleteCallback = callback; return this; }

    /// <summary>Back to its start value (once it has begun) and to the start of its delay when asked.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Live is { } i) i.Restart(includeDelay, Tweens.Runner.Random);
        return this;
    }

    public Tween PlayForward() { if (Live is { IsActive: true } i) i.IsPlaying = true; return this; }
    public Tween Pause() { if (Live is { IsActive: true } i) i.IsPlaying = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its completion first.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete, Tweens.Runner.Random);

    public bool Equals(Tween other) => _instance == other._instance && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_instance, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A tween that plays others in order or side by side; its children belong to it.</summary>
public readonly struct Sequence(Tween tween)
{
    public Tween Tween { get; } = tween;

    /// <summary>Plays <paramref name="child"/> after everything added so far.</summary>
    public Sequence Append(Tween child) { if (Adopt(child) is { } c) Tween.Live!.Append(c); return this; }
    /// <summary>Plays <paramref name="child"/> together with the last one appended.</summary>
    public Sequence Join(Tween child) { if (Adopt(child) is { } c) Tween.Live!.Join(c); return this; }
    public Sequence AppendInterval(float seconds) { Tween.Live?.AppendInterval(seconds); return this; }
    public Sequence AppendCallback(Action callback) => Append(Tweens.Call(callback));

    TweenInstance? Adopt(Tween child) =>
        Tween.Live is { IsActive: true } && child.Live is { IsActive: true, Parent: null } c && c != Tween.Live ? c : null;
}
