using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>The library's 3D mode with its matrices replaced by an engine camera's own (through <see cref="DrawSpace"/>).</summary>
internal static class CameraMode
{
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
