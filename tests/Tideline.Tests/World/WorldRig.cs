using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>
/// A small world for the camera and picking tests: a 1280×720 screen, a main camera 20 units up,
/// pitched 20° so that the upper part of the screen (above y ≈ 587) shows sky, looking at the origin,
/// and a ground plane on layer 24. UI pieces are added on demand.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    public const float Pitch = 20f;
    public const float Height = 20f;
    public static readonly float Back = Height / MathF.Tan(Pitch * MathF.PI / 180f);
    public static readonly Vector2 GroundPixel = new(640, 300);
    public static readonly Vector2 SkyPixel = new(640, 650);

    public readonly TestWorld World = new();
    public readonly LogCapture Log = EngineLog.Capture();

    public WorldRig(bool ground = true, Vector3? lookAt = null)
    {
        ScreenInfo.Width = 1280;
        ScreenInfo.Height = 720;
        var centre = lookAt ?? Vector3.Zero;
        CameraObject = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag };
        CameraObject.Transform.Position = centre + new Vector3(0, Height, -Back);
        CameraObject.Transform.LocalEulerAngles = new Vector3(Pitch, 0, 0);
        Camera = CameraObject.AddComponent<SceneCamera>();
        if (ground) Ground = Place(new SceneObject("Ground") { Layer = PhysicsMgr.GroundLayer }, Vector3.Zero).AddComponent<PlaneCollider>();
    }

    public SceneObject CameraObject { get; }
    public SceneCamera Camera { get; }
    public PlaneCollider? Ground { get; }

    public static SceneObject Place(SceneObject so, Vector3 position)
    {
        so.Transform.Position = position;
        return so;
    }

    /// <summary>A 2×2×2 box collider.</summary>
    public static SceneObject Box(string name, Vector3 position, int layer = 0, float size = 2)
    {
        var so = Place(new SceneObject(name) { Layer = layer }, position);
        so.AddComponent<BoxCollider>().Size = new Vector3(size);
        return so;
    }

    /// <summary>A point along the camera's ray through a pixel, at a distance from the camera.</summary>
    public Vector3 AlongRay(Vector2 pixel, float distance) => Camera.ScreenPointToRay(pixel).GetPoint(distance);

    /// <summary>"Canvas" with a canvas and its graphic raycaster, and "EventSystem".</summary>
    public SceneObject AddCanvas(bool eventSystem = true)
    {
        var canvas = new SceneObject(CanvasPointerTest.CanvasName, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        if (eventSystem) _ = new SceneObject(CanvasPointerTest.EventSystemName);
        return canvas;
    }

    /// <summary>An image of a size centred on a screen pixel, under a parent in the canvas.</summary>
    public static SceneObject AddImage(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var image = new SceneObject(name, rect: true);
        image.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = image.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        image.AddComponent<ImageGraphic>();
        return image;
    }

    public void Step(int frames = 1, double secondsPerFrame = 1.0 / 60.0) => World.Step(frames, secondsPerFrame);

    /// <summary>Scripted input whose frame 1 is the next frame.</summary>
    public void Feed(string timeline)
    {
        int now = GameTime.FrameCount;
        var lines = timeline.Split('\n').Select(line =>
        {
            var words = line.Trim().Split(' ', 2);
            return int.TryParse(words[0], out int frame) ? $"{frame + now} {words[1]}" : line;
        });
        World.Runtime.Input.Source = InputTimeline.Parse(string.Join("\n", lines));
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}
