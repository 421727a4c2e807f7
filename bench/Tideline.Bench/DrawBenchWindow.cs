using System.Numerics;
using Raylib_cs;
using Tideline.Engine;
using Tideline.Engine.Desktop;

namespace Tideline.Bench;

/// <summary>
/// The window the draw benches measure in: a stepped runtime on the demo content that presents through
/// a desktop window with the world pass, and the pieces of the same frame drawn by plain library calls.
/// </summary>
sealed class DrawBenchWindow : IDisposable
{
    readonly DesktopWindow _window;

    public DrawBenchWindow(string title)
    {
        Stepped.Runtime.Host.ContentPath = RepoContent.Path;
        GameTime.TargetFrameRate = 0;
        _window = new DesktopWindow(title);
        Stepped.Runtime.Presenter = _window;
        WorldPass.AddTo(_window);
    }

    public SteppedRuntime Stepped { get; } = new();

    /// <summary>The main camera, straight down on the origin from the given height.</summary>
    public static SceneCamera TopDownCamera(float height)
    {
        var cameraObject = new SceneObject("Camera") { Tag = SceneCamera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, height, 0);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        return cameraObject.AddComponent<SceneCamera>();
    }

    /// <summary>The library's camera posed as the engine's one.</summary>
    public static Camera3D PlainCamera(SceneCamera camera)
    {
        var eye = DrawSpace.FromWorld(camera.Transform.Position);
        return new Camera3D(eye, eye + DrawSpace.FromWorld(camera.Forward), DrawSpace.FromWorld(camera.Transform.Up), camera.FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>A shader of the demo content ("name.vert", "name.frag") with the engine's light set on it.</summary>
    public static Shader LitShader(string name)
    {
        var shaders = Path.Combine(RepoContent.Path, "Resources", "Shaders");
        var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(shaders, name + ".vert")), File.ReadAllText(Path.Combine(shaders, name + ".frag")));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), 0.35f, ShaderUniformDataType.Float);
        return shader;
    }

    /// <summary>Starts a plain frame: cleared to the engine's background, in the camera's 3D mode.</summary>
    public static void BeginPlainFrame(Camera3D camera)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 76, 120, 255));
        Raylib.BeginMode3D(camera);
    }

    public static void EndPlainFrame()
    {
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose() => _window.Dispose();
}
