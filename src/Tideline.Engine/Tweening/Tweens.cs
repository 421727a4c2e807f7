using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// Creates tweens on the current runtime. Each plays at once on game time, with the default ease,
/// and is advanced once per frame after the routines. Tweens of transforms, graphics, rectangles and
/// sliders have that object as their target: destroying it ends them quietly.
/// </summary>
public static class Tweens
{
    internal static TweenRunner Runner => Runtime.Current.TweenList;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var i = Runner.Take(TweenKind.Float, null, null, new Vector4(end, 0, 0, 0), duration);
        i.SetAccessors(getter, setter);
        return new Tween(i);
    }

    /// <summary>Moves the world position (or the local one) to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, bool local = false) =>
        Create(local ? TweenKind.LocalPosition : TweenKind.Position, transform, transform, new Vector4(to, 0), duration);

    /// <summary>Moves by <paramref name="by"/>, adding its change each frame so that moves of one object add up.</summary>
    public static Tween MoveBy(Transform transform, Vector3 by, float duration, bool local = false) =>
        Create(local ? TweenKind.BlendLocalMove : TweenKind.BlendMove, transform, transform, new Vector4(by, 0), duration);

    /// <summary>
    /// Turns the local rotation to Euler angles <paramref name="to"/> (degrees), taken as they are:
    /// from 0 to 720 turns twice. With <paramref name="from"/> the turn starts there instead of at the current angles.
    /// </summary>
    public static Tween Rotate(Transform transform, Vector3 to, float duration, Vector3? from = null)
    {
        var tween = Create(TweenKind.LocalEuler, transform, transform, new Vector4(to, 0), duration);
        if (from is { } start) GiveStart(tween, new Vector4(start, 0));
        return tween;
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Create(TweenKind.LocalScale, transform, transform, new Vector4(to, 0), duration);

    public static Tween Color(Graphic graphic, Color to, float duration) =>
        Create(TweenKind.GraphicColor, graphic, graphic, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Tweens the alpha of the graphic's colour only.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration) =>
        Create(TweenKind.GraphicAlpha, graphic, graphic, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Tweens the alpha of a canvas group (and so of everything below it).</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration) =>
        Create(TweenKind.CanvasGroupAlpha, group, group, new Vector4(to, 0, 0, 0), duration);

    public static Tween SizeDelta(RectTransform rect, Vector2 to, float duration) =>
        Create(TweenKind.SizeDelta, rect, rect, new Vector4(to, 0, 0), duration);

    public static Tween SliderValue(Slider slider, float to, float duration) =>
        Create(TweenKind.SliderValue, slider, slider, new Vector4(to, 0, 0, 0), duration);

    /// <summary>
    /// Shakes the local position around where it starts: <paramref name="vibrato"/> moves per second,
    /// each up to <paramref name="strength"/> per axis, each turned from the reverse of the last by up to
    /// <paramref name="randomness"/> degrees, shrinking to nothing when <paramref name="fadeOut"/>; it ends where it began.
    /// </summary>
    public static Tween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = Create(TweenKind.Shake, transform, transform, default, duration);
        var i = tween.Live!;
        i.Strength = strength;
        i.Vibrato = vibrato;
        i.Randomness = randomness;
        i.FadeOut = fadeOut;
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>
    /// Punches the local position towards <paramref name="punch"/> and springs back: <paramref name="vibrato"/>
    /// swings, each back-swing past the start <paramref name="elasticity"/> (0 to 1) of the swing before; it ends where it began.
    /// </summary>
    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Create(TweenKind.Punch, transform, transform, default, duration);
        var i = tween.Live!;
        i.Strength = punch;
        i.Vibrato = Math.Max(1, vibrato);
        i.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>An empty sequence; append or join tweens to it before its first frame.</summary>
    public static Sequence Sequence() => new(new Tween(Runner.Take(TweenKind.Sequence, null, null, default, 0f)));

    /// <summary>A tween of no length that only runs <paramref name="callback"/> as its completion.</summary>
    public static Tween Call(Action callback) => new Tween(Runner.Take(TweenKind.Float, null, null, default, 0f)).OnComplete(callback);

    /// <summary>Kills every active tween whose target is <paramref name="target"/>; the number killed.</summary>
    public static int Kill(EngineObject target, bool complete = false) => Runner.KillTarget(target, complete);

    public static int ActiveCount => Runner.ActiveCount;

    static Tween Create(TweenKind kind, object subject, EngineObject target, Vector4 end, float duration) =>
        new(Runner.Take(kind, subject, target, end, duration));

    static void GiveStart(Tween tween, Vector4 start)
    {
        var i = tween.Live!;
        i.Start = start;
        i.StartGiven = true;
    }
}

/// <summary>The runtime's running tweens and the pool of ended ones.</summary>
internal sealed class TweenRunner
{
    readonly List<TweenInstance> _running = new();
    readonly Stack<TweenInstance> _pool = new();

    /// <summary>The source of shake directions; one per runtime so that a run repeats.</summary>
    public Random Random { get; } = new(0x5EA);

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _running) if (t.IsActive) n++;
            return n;
        }
    }

    public TweenInstance Take(TweenKind kind, object? subject, EngineObject? target, Vector4 end, float duration)
    {
        var i = _pool.Count > 0 ? _pool.Pop() : new TweenInstance();
        i.Setup(kind, subject, target, end, duration);
        _running.Add(i);
        return i;
    }

    public int KillTarget(EngineObject target, bool complete)
    {
        int killed = 0;
        // Completions may start tweens: those appended now are not this call's to kill.
        int count = _running.Count;
        for (int k = 0; k < count; k++)
        {
            var t = _running[k];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete, Random);
            killed++;
        }
        return killed;
    }

    /// <summary>Advances every top-level tween (sequences advance their own children), then pools the ended ones.</summary>
    public void Run(float dt)
    {
        int count = _running.Count;
        for (int k = 0; k < count; k++)
        {
            var tween = _running[k];
            if (tween.Parent is not null) continue;
            try { tween.Advance(dt, Random); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                tween.Kill(false, Random);
            }
        }
        Compact();
    }

    /// <summary>Keeps the order of the tweens still running; children leave once they and their sequence have ended.</summary>
    void Compact()
    {
        int kept = 0;
        for (int k = 0; k < _running.Count; k++)
        {
            var t = _running[k];
            if (t.IsActive || t.Parent is { IsActive: true }) _running[kept++] = t;
            else
            {
                t.Recycle();
                _pool.Push(t);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
