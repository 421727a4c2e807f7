using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// The one conversion from the engine's conventions to the drawing library's. The engine's world
/// is left-handed (y up, +z forward) with row-vector matrices, front faces winding clockwise and
/// screens whose origin is at the bottom left. The drawing library's world is right-handed (its
/// camera looks along −z), its matrices take column vectors, its front faces wind counter-clockwise
/// and its window's origin is at the top left. Mirroring z turns one world into the other.
/// </summary>
public static class DrawSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world point or direction in the drawing library's world.</summary>
    public static Vector3 FromWorld(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A model matrix for vertices in the engine's local space (meshes are uploaded as they are).</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    public static Matrix4x4 View(SceneCamera camera) => View(camera.WorldToCameraMatrix);

    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Matrix4x4.Transpose(Mirror * worldToCamera * Mirror);

    public static Matrix4x4 Projection(SceneCamera camera) => Projection(camera.ProjectionMatrix);

    public static Matrix4x4 Projection(in Matrix4x4 projection) => Matrix4x4.Transpose(Mirror * projection);

    /// <summary>
    /// Triangle indices in the drawing library's winding. The mirror leaves the picture as it was, so
    /// clockwise front faces still wind clockwise on screen; swapping two corners makes them front faces there.
    /// </summary>
    public static void Winding(ReadOnlySpan<int> triangles, Span<int> into)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            into[i] = triangles[i];
            into[i + 1] = triangles[i + 2];
            into[i + 2] = triangles[i + 1];
        }
    }

    /// <summary>A screen point (origin bottom left) as a window point (origin top left), and back: the flip is its own inverse.</summary>
    public static Vector2 ToWindow(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);

    public static Vector2 FromWindow(Vector2 window, int screenHeight) => ToWindow(window, screenHeight);
}
