using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>The frame's debug lines, seen through the main camera, over the world and under the canvases.</summary>
internal sealed class DebugLinePass : IRenderPass
{
    public const string Name = "debug lines";

    public void Render(Runtime runtime)
    {
        var lines = runtime.DebugLines.Lines;
        if (lines.Length == 0 || SceneCamera.Main is not { } camera) return;
        CameraMode.Begin(camera);
        foreach (ref readonly var line in lines)
            Raylib.DrawLine3D(DrawSpace.FromWorld(line.Start), DrawSpace.FromWorld(line.End), line.Color.ToRaylib());
        Raylib.EndMode3D();
    }
}
