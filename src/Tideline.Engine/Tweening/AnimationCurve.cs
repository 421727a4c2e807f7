namespace Tideline.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A value over time through keys sorted by time: straight between neighbouring keys, held at the
/// first and last key outside them; a curve without keys is 0.
/// </summary>
public sealed class AnimationCurve(params Keyframe[] keys)
{
    readonly Keyframe[] _keys = keys.OrderBy(k => k.Time).ToArray();

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (from, to) = (_keys[i - 1], _keys[i]);
            if (time > to.Time) continue;
            return from.Value + (to.Value - from.Value) * (time - from.Time) / (to.Time - from.Time);
        }
        return _keys[^1].Value;
    }
}
