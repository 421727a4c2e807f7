using System.Numerics;
using Tideline.Engine;

/// <summary>A spinner: turns its object about its back axis by 60 degrees per second of game time.</summary>
public sealed class SelfRound : Component
{
    const float DegreesPerSecond = 60f;

    protected override void OnFrame()
    {
        var turn = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, DegreesPerSecond * GameTime.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation *= turn;
    }
}
