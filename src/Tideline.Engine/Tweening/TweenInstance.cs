using System.Numerics;

namespace Tideline.Engine;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Float, LocalPosition, Position, LocalEuler, LocalScale, GraphicColor, GraphicAlpha, CanvasGroupAlpha, SizeDelta, SliderValue,
    /// <summary>Relative moves that add their own change each step, so that several on one object add up.</summary>
    BlendMove, BlendLocalMove,
    Shake, Punch, Sequence,
}

/// <summary>
/// The pooled state of one tween. It is reused once the tween has ended and left the runner; its
/// generation counts the reuses, so that a <see cref="Tween"/> handle kept from an earlier use reads as ended.
/// </summary>
internal sealed class TweenInstance
{
    internal int Generation;
    internal TweenKind Kind;
    internal EngineObject? Target;
    internal TweenInstance? Parent;
    object? _subject;
    Func<float>? _getter;
    Action<float>? _setter;

    internal Vector4 Start, End;
    internal bool StartGiven;
    internal float Duration, Delay;
    internal Ease Ease = EaseCurves.Default;
    /// <summary>Times the tween plays; -1 plays for ever.</summary>
    internal int Loops = 1;
    internal bool IsActive, IsPlaying, IsComplete;
    internal Action? StartCallback, UpdateCallback, CompleteCallback;

    float _elapsed;
    int _loopsDone;
    bool _begun;

    // Shakes and punches: the strength or direction, and the waypoint path walked one segment at a time.
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness, Elasticity;
    internal bool FadeOut;
    Vector3 _origin, _from, _to, _lastDirection;
    int _segment, _segments;
    // Blendable moves: the eased share already applied.
    float _appliedShare;

    // Sequences: children with their start times, the end of the last append, and where the last append began.
    internal readonly List<(TweenInstance Child, int Generation, float At)> Children = new();
    float _lastAppendAt;

    internal void Setup(TweenKind kind, object? subject, EngineObject? target, Vector4 end, float duration)
    {
        Kind = kind;
        _subject = subject;
        Target = target;
        End = end;
        Duration = Math.Max(0f, duration);
        IsActive = true;
        IsPlaying = true;
    }

    internal void SetAccessors(Func<float> getter, Action<float> setter)
    {
        _getter = getter;
        _setter = setter;
    }

    /// <summary>Clears every reference so that a pooled instance keeps nothing alive.</summary>
    internal void Recycle()
    {
        Generation++;
        _subject = null; Target = null; Parent = null; _getter = null; _setter = null;
        StartCallback = UpdateCallback = CompleteCallback = null;
        Children.Clear();
        Start = End = default;
        StartGiven = false;
        Duration = Delay = _elapsed = _appliedShare = _lastAppendAt = 0f;
        Ease = EaseCurves.Default;
        Loops = 1;
        _loopsDone = 0;
        IsActive = IsPlaying = IsComplete = _begun = false;
        Strength = default; Vibrato = 0; Randomness = Elasticity = 0f; FadeOut = false;
    }

    /// <summary>Seconds from the end of the delay to the end of the last loop; infinite for endless loops.</summary>
    internal float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    /// <summary>Advances by game seconds. A destroyed target ends the tween without its callbacks.</summary>
    internal void Advance(float dt, Random random)
    {
        if (!IsActive) return;
        // Killed rather than just stopped, so that a sequence's children end with it.
        if (Target is not null && Target.IsDestroyed) { Kill(false, random); return; }
        if (!IsPlaying) return;
        _elapsed += dt;
        if (_elapsed < Delay) return;
        if (!_begun) Begin(random);
        float local = _elapsed - Delay - _loopsDone * Duration;
        while (local >= Duration)
        {
            if (Loops >= 0 && _loopsDone + 1 >= Loops) { Finish(random); return; }
            _loopsDone++;
            local -= Duration;
            Rewind(random);
            if (Duration <= 0) break;
        }
        Apply(Duration <= 0 ? 1f : local / Duration, random, dt);
        UpdateCallback?.Invoke();
    }

    internal void Kill(bool complete, Random random)
    {
        if (!IsActive) return;
        if (complete) Finish(random);
        IsActive = false;
        if (Kind == TweenKind.Sequence)
            foreach (var (child, generation, _) in Children)
                if (child.Generation == generation) child.Kill(complete, random);
    }

    /// <summary>Back to the start (and the delay, when asked); the start value is read again when it runs.</summary>
    internal void Restart(bool includeDelay, Random random)
    {
        if (!IsActive) return;
        if (_begun) Rewind(random);
        _begun = false;
        _loopsDone = 0;
        _elapsed = includeDelay ? 0f : Delay;
        IsPlaying = true;
    }

    void Begin(Random random)
    {
        _begun = true;
        if (!StartGiven) Start = ReadCurrent();
        if (Kind is TweenKind.Shake or TweenKind.Punch)
        {
            _origin = Transform.LocalPosition;
            BeginPath(random);
        }
        _appliedShare = 0f;
        StartCallback?.Invoke();
    }

    void Finish(Random random)
    {
        if (!_begun) Begin(random);
        if (Kind == TweenKind.Sequence) AdvanceChildren(float.PositiveInfinity, random);
        else Apply(1f, random, 0f);
        UpdateCallback?.Invoke();
        IsComplete = true;
        IsActive = false;
        CompleteCallback?.Invoke();
    }

    /// <summary>Puts the subject back where a loop starts.</summary>
    void Rewind(Random random)
    {
        switch (Kind)
        {
            case TweenKind.BlendMove or TweenKind.BlendLocalMove: ApplyShare(0f); break;
            case TweenKind.Shake or TweenKind.Punch: BeginPath(random); SetShakePosition(_origin); break;
            case TweenKind.Sequence: break;
            default: Apply(0f, random, 0f); break;
        }
    }

    Vector4 ReadCurrent() => Kind switch
    {
        TweenKind.Float => new Vector4(_getter?.Invoke() ?? 0f, 0, 0, 0),
        TweenKind.LocalPosition => new Vector4(Transform.LocalPosition, 0),
        TweenKind.Position => new Vector4(Transform.Position, 0),
        TweenKind.LocalEuler => new Vector4(Transform.LocalEulerAngles, 0),
        TweenKind.LocalScale => new Vector4(Transform.LocalScale, 0),
        TweenKind.GraphicColor => ColorVector(((Graphic)_subject!).Color),
        TweenKind.GraphicAlpha => new Vector4(((Graphic)_subject!).Color.A, 0, 0, 0),
        TweenKind.CanvasGroupAlpha => new Vector4(((CanvasGroup)_subject!).Alpha, 0, 0, 0),
        TweenKind.SizeDelta => new Vector4(((RectTransform)_subject!).SizeDelta, 0, 0),
        TweenKind.SliderValue => new Vector4(((Slider)_subject!).Value, 0, 0, 0),
        _ => default,
    };

    Transform Transform => (Transform)_subject!;

    static Vector4 ColorVector(Color c) => new(c.R, c.G, c.B, c.A);

    void Apply(float t, Random random, float dt)
    {
        if (Kind == TweenKind.Sequence) { AdvanceChildren(t * Duration, random); return; }
        float share = EaseCurves.Evaluate(Ease, t);
        // Eases that overshoot (back, elastic) go past the end on purpose: no clamping here.
        var value = Start + (End - Start) * share;
        switch (Kind)
        {
            case TweenKind.Float: _setter?.Invoke(value.X); break;
            case TweenKind.LocalPosition: Transform.LocalPosition = Xyz(value); break;
            case TweenKind.Position: Transform.Position = Xyz(value); break;
            // The angles are set as they come, so a turn from 0 to 720 turns twice.
            case TweenKind.LocalEuler: Transform.LocalEulerAngles = Xyz(value); break;
            case TweenKind.LocalScale: Transform.LocalScale = Xyz(value); break;
            case TweenKind.GraphicColor: ((Graphic)_subject!).Color = new Color(value.X, value.Y, value.Z, value.W); break;
            case TweenKind.GraphicAlpha:
                var graphic = (Graphic)_subject!;
                graphic.Color = graphic.Color with { A = value.X };
                break;
            case TweenKind.CanvasGroupAlpha: ((CanvasGroup)_subject!).Alpha = value.X; break;
            case TweenKind.SizeDelta: ((RectTransform)_subject!).SizeDelta = new Vector2(value.X, value.Y); break;
            case TweenKind.SliderValue: ((Slider)_subject!).Value = value.X; break;
            case TweenKind.BlendMove or TweenKind.BlendLocalMove: ApplyShare(share); break;
            case TweenKind.Shake or TweenKind.Punch: ApplyPath(share, random); break;
        }
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    void ApplyShare(float share)
    {
        var delta = Xyz(End) * (share - _appliedShare);
        _appliedShare = share;
        if (Kind == TweenKind.BlendLocalMove) Transform.LocalPosition += delta;
        else Transform.Position += delta;
    }

    // ---- Shake and punch: a path of waypoints around the origin, made one segment ahead ---------------
    void BeginPath(Random random)
    {
        _segments = Kind == TweenKind.Shake
            ? Math.Max(2, (int)MathF.Round(Math.Max(1, Vibrato) * Math.Max(Duration, 0.1f)))
            : Math.Max(2, Vibrato + 1);
        _segment = 0;
        _from = Vector3.Zero;
        _lastDirection = Vector3.Zero;
        _to = Waypoint(1, random);
    }

    void ApplyPath(float share, Random random)
    {
        float along = Math.Clamp(share, 0f, 1f) * _segments;
        int segment = Math.Min(_segments - 1, (int)along);
        while (_segment < segment)
        {
            _segment++;
            _from = _to;
            _to = Waypoint(_segment + 1, random);
        }
        float inSegment = Math.Clamp(along - _segment, 0f, 1f);
        // The end is the origin exactly, not the origin plus rounding.
        SetShakePosition(share >= 1f ? _origin : _origin + Vector3.Lerp(_from, _to, inSegment));
    }

    void SetShakePosition(Vector3 localPosition) => Transform.LocalPosition = localPosition;

    /// <summary>The offset at the end of segment <paramref name="index"/> - 1; the last one is the origin.</summary>
    Vector3 Waypoint(int index, Random random)
    {
        if (index >= _segments) return Vector3.Zero;
        if (Kind == TweenKind.Punch)
        {
            // Swings towards the direction and back past the origin by the elasticity, each smaller than the last.
            float amplitude = (float)(_segments - index) / (_segments - 1);
            return Strength * amplitude * (index % 2 == 1 ? 1f : -Elasticity);
        }
        float fade = FadeOut ? 1f - (float)index / _segments : 1f;
        // Each step turns back from the last one; randomness (degrees) bends it away from a straight reversal.
        var randomDirection = Vector3.Normalize(new Vector3(Signed(random), Signed(random), Signed(random)) + new Vector3(1e-6f));
        float bend = MathF.Sin(Math.Clamp(Randomness, 0f, 180f) * MathF.PI / 360f);
        var direction = _lastDirection == Vector3.Zero
            ? randomDirection
            : Vector3.Normalize(-_lastDirection * (1f - bend) + randomDirection * bend + new Vector3(1e-6f));
        _lastDirection = direction;
        return direction * Strength * fade;
    }

    static float Signed(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    // ---- Sequences -----------------------------------------------------------------------------------
    internal void Append(TweenInstance child)
    {
        _lastAppendAt = Duration;
        Insert(Duration, child);
    }

    internal void Join(TweenInstance child) => Insert(_lastAppendAt, child);

    internal void AppendInterval(float seconds)
    {
        _lastAppendAt = Duration;
        Duration += Math.Max(0f, seconds);
    }

    void Insert(float at, TweenInstance child)
    {
        child.Parent = this;
        child.Loops = Math.Max(1, child.Loops);
        Children.Add((child, child.Generation, at));
        Duration = Math.Max(Duration, at + child.Delay + child.TotalDuration);
    }

    /// <summary>Brings every child to its own time at sequence time <paramref name="time"/>.</summary>
    void AdvanceChildren(float time, Random random)
    {
        foreach (var (child, generation, at) in Children)
        {
            if (child.Generation != generation || !child.IsActive || time < at) continue;
            if (child.Target is { IsDestroyed: true }) { child.IsActive = false; continue; }
            float childTime = time - at;
            if (childTime >= child.Delay + child.TotalDuration) child.Finish(random);
            else child.Advance(childTime - child._elapsed, random);
        }
    }
}
