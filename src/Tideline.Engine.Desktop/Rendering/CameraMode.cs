using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

internal static class CameraMode
{
    /// <summary>The library's 3D mode, with its matrices replaced by the camera's own; end it with <see cref="Raylib.EndMode3D"/>.</summary>
    public static void Begin(SceneCamera camera)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.Projection(camera));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(DrawSpace.View(camera));
    }
}
