using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// Particles emitted from the object's origin in random directions at the start speed, each living its
/// start lifetime. The system advances with game time while it plays; <see cref="Simulate"/> advances
/// it by hand and pauses it, so that its owner alone decides its time from then on. The particle store
/// is sized to the maximum, so running frames allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _time;
    double _emitCarry;
    bool _playing, _paused;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public TextureSheetAnimationModule TextureSheetAnimation { get; } = new();

    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    protected override void OnStarted()
    {
        if (Main.PlayOnAwake && !_paused) Play();
    }

    protected override void OnFrame()
    {
        // A stopped system still ages the particles it has left.
        if (!_paused && (_playing || _count > 0)) Step(GameTime.DeltaTime);
    }

    public void Play(bool withChildren = true)
    {
        _playing = true;
        _paused = false;
        if (withChildren)
            foreach (var child in Children()) child.Play(false);
    }

    public void Pause() => _paused = true;

    /// <summary>Ends emission; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _time = 0;
        _emitCarry = 0;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>
    /// Advances by <paramref name="seconds"/>, in fixed steps when <paramref name="fixedTimeStep"/>, from a
    /// fresh start when <paramref name="restart"/>; leaves the system paused.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (restart)
        {
            Clear();
            _time = 0;
            _emitCarry = 0;
        }
        _playing = true;
        _paused = true;
        if (seconds > 0)
        {
            float step = fixedTimeStep ? GameTime.FixedDeltaTime : seconds;
            for (float left = seconds; left > 0; left -= step) Step(Math.Min(step, left));
        }
        if (withChildren)
            foreach (var child in Children()) child.Simulate(seconds, false, restart, fixedTimeStep);
    }

    IEnumerable<ParticleSystem> Children()
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (system != this) yield return system;
    }

    /// <summary>Copies the live particles, oldest first, into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(_count, buffer.Length);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Where a particle of this system stands in the world.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? particle.Position : LocalToWorld(particle.Position, point: true);

    void Step(float dt)
    {
        Age(dt);
        if (!_playing) return;
        _time += dt;
        if (_time > Main.Duration)
        {
            if (!Main.Loop)
            {
                _playing = false;
                return;
            }
            _time -= Main.Duration * MathF.Floor(_time / Main.Duration);
        }
        if (Emission.Enabled) Emit(dt);
    }

    void Age(float dt)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
    }

    void Emit(float dt)
    {
        if (_particles.Length != Main.MaxParticles)
        {
            Array.Resize(ref _particles, Main.MaxParticles);
            _count = Math.Min(_count, _particles.Length);
        }
        _emitCarry += Emission.RateOverTime * (double)dt;
        // A small tolerance so that a rate times a frame time that ought to be whole counts as whole.
        int due = (int)Math.Floor(_emitCarry + 1e-6);
        _emitCarry = Math.Max(0, _emitCarry - due);
        for (int i = 0; i < due && _count < _particles.Length; i++) _particles[_count++] = NewParticle();
    }

    Particle NewParticle()
    {
        var random = Runtime.Current.Random;
        float z = random.Range(-1f, 1f), angle = random.Range(0f, MathF.Tau);
        float ring = MathF.Sqrt(1f - z * z);
        var velocity = new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z) * Main.StartSpeed;
        bool world = Main.SimulationSpace == ParticleSimulationSpace.World;
        return new Particle
        {
            Position = world ? Transform.Position : Vector3.Zero,
            Velocity = world ? LocalToWorld(velocity, point: false) : velocity,
            Rotation = Main.StartRotation,
            Color = Main.StartColor,
            Size3D = new Vector3(Main.StartSize),
            RemainingLifetime = Main.StartLifetime,
            StartLifetime = Main.StartLifetime,
        };
    }

    /// <summary>A local point or direction in the world, scaled as the scaling mode says.</summary>
    Vector3 LocalToWorld(Vector3 local, bool point)
    {
        var scale = Main.ScalingMode switch
        {
            ParticleScalingMode.Hierarchy => Transform.LossyScale,
            ParticleScalingMode.Local => Transform.LocalScale,
            _ => Vector3.One,
        };
        var turned = Vector3.Transform(local * scale, Transform.Rotation);
        return point ? Transform.Position + turned : turned;
    }
}

/// <summary>Draws the particle system on its object; switched off when something else draws the particles.</summary>
public sealed class ParticleSystemRenderer : Component
{
    public Material? Material { get; set; }
}
