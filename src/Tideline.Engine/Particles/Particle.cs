using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A live particle as read back from its system: position in the system's simulation space, rotation
/// in degrees about the view axis, and how long it has left of the lifetime it started with.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Rotation;
    public Color Color;
    public Vector3 Size3D;
    public float RemainingLifetime;
    public float StartLifetime;

    /// <summary>How far through its life, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? 1f - RemainingLifetime / StartLifetime : 1f;
}
