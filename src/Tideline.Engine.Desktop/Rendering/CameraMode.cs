using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

internal static class CameraMode
{
    /// <summary>The library's 3D mode, with its matrices replaced by the camera's own; end it with <see cref="Raylib.EndMode3D"/>.</summary>
    public static void Begin(SceneCamera camera) => Begin(camera.WorldToCameraMatrix, camera.ProjectionMatrix);

    /// <summary>The same with the matrices a view took when it was culled.</summary>
    public static void Begin(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.Projection(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.View(worldToCamera));
    }
}
