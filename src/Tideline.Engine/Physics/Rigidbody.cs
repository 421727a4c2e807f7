using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A body the physics scene moves on each fixed step: under the scene's gravity (unless
/// <see cref="UseGravity"/> is off) at <see cref="Velocity"/>. Bodies do not collide; their
/// colliders raise trigger contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World units per second; set it to launch or stop the body.</summary>
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>A kinematic body is moved by its transform only.</summary>
    public bool IsKinematic { get; set; }

    protected override void OnEnabled() => Runtime.Current.Physics.AddBody(this);
    protected override void OnDisabled() => Runtime.Current.Physics.RemoveBody(this);

    // Exact under constant acceleration, so a launched arc passes through the points it was aimed at.
    internal void Integrate(Vector3 gravity, float step)
    {
        if (IsKinematic) return;
        var acceleration = UseGravity ? gravity : Vector3.Zero;
        Transform.Position += Velocity * step + acceleration * (step * step / 2);
        Velocity += acceleration * step;
    }
}
