using System.Numerics;

namespace Tideline.Engine;

public enum ParticleSimulationSpace { Local, World }

/// <summary>What scales the particles: the whole hierarchy, the system's own scale, or only the emitter's shape.</summary>
public enum ParticleScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }

public enum SheetAnimationType { WholeSheet, SingleRow }

/// <summary>A value that is a constant or a curve (with an optional lower curve) over a particle's life.</summary>
public sealed class ParticleCurve
{
    public float Constant { get; set; }
    public AnimationCurve? Curve { get; set; }
    public AnimationCurve? CurveMin { get; set; }
}

/// <summary>The system's main settings.</summary>
public sealed class ParticleMainModule
{
    int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public float StartRotation { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
}

public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;
}

/// <summary>Plays a texture sheet of tiles over each particle's life.</summary>
public sealed class TextureSheetAnimationModule
{
    int _tilesX = 1, _tilesY = 1;

    public bool Enabled { get; set; }
    public int TilesX { get => _tilesX; set => _tilesX = Math.Max(1, value); }
    public int TilesY { get => _tilesY; set => _tilesY = Math.Max(1, value); }
    public SheetAnimationType Animation { get; set; } = SheetAnimationType.WholeSheet;
    public int RowIndex { get; set; }
    public ParticleCurve FrameOverTime { get; } = new() { Curve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)) };
    public int CycleCount { get; set; } = 1;

    public int FrameCount => _tilesX * _tilesY;
    public Vector2 FrameSize => new(1f / _tilesX, 1f / _tilesY);

    /// <summary>The tile shown by a particle with so much of its start lifetime remaining.</summary>
    public int Frame(float remainingLifetime, float startLifetime)
    {
        float age = remainingLifetime / startLifetime;
        float progress;
        if ((FrameOverTime.CurveMin ?? FrameOverTime.Curve) is { } curve) progress = curve.Evaluate(1f - age);
        else progress = FrameOverTime.Constant > 0 ? FrameOverTime.Constant - age : 1f - age;
        progress *= CycleCount;
        progress = Math.Clamp(progress - MathF.Floor(progress), 0f, 1f);
        int frame = Animation switch
        {
            SheetAnimationType.WholeSheet => (int)MathF.Floor(progress * FrameCount),
            _ => (int)MathF.Floor(progress * _tilesX) + RowIndex * _tilesX,
        };
        return (frame % FrameCount + FrameCount) % FrameCount;
    }

    /// <summary>The texture rectangle (x0, y0, x1, y1) of a tile, rows counted from the top.</summary>
    public Vector4 TileRect(int frame)
    {
        var size = FrameSize;
        float x0 = frame % _tilesX * size.X;
        float y1 = 1f - frame / _tilesX * size.Y;
        return new Vector4(x0, y1 - size.Y, x0 + size.X, y1);
    }
}
