using System.Numerics;

namespace Tideline.Engine;

/// <summary>A base camera draws first and clears; overlay cameras draw on top of it, from its stack.</summary>
public enum CameraRenderType { Base, Overlay }

/// <summary>
/// A perspective camera: what it sees, how it clears and in which order it draws. Camera space is
/// left-handed like the world: x right, y up, the camera looking along +z. Screen points are
/// pixels with the origin at the bottom left; their z is the depth along the camera's forward.
/// </summary>
public sealed class SceneCamera : Component
{
    public const string MainTag = "MainCamera";

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    public float Depth { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Bit per layer: which layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;
    public CameraRenderType RenderType { get; set; }

    /// <summary>The overlay cameras a base camera draws after itself, in this order.</summary>
    public List<SceneCamera> Stack { get; } = new();

    public int PixelWidth => ScreenInfo.Width;
    public int PixelHeight => ScreenInfo.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
    public Vector3 Forward => Transform.Forward;

    /// <summary>The first running camera tagged "MainCamera".</summary>
    public static SceneCamera? Main
    {
        get
        {
            foreach (var so in SceneObject.FindAllWithTag(MainTag))
            {
                var cam = so.GetComponent<SceneCamera>();
                if (cam is not null && cam.IsRunning) return cam;
            }
            return null;
        }
    }

    protected override void OnEnabled() => Runtime.Current.Rendering.Register(this);
    protected override void OnDisabled() => Runtime.Current.Rendering.Unregister(this);

    /// <summary>The camera's pose without scale: camera space to world space (row vectors).</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space: depth from −w at the near plane to +w at the far one, w = camera z.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float near = NearClip, far = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2 * far * near / (far - near), 0);
        }
    }

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => new(WorldToClipMatrix);

    /// <summary>The pixel a world point shows at; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1) / 2 * PixelWidth, (clip.Y / w + 1) / 2 * PixelHeight, c.Z);
    }

    /// <summary>The world point under a pixel at a depth (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float ndcX = PixelWidth > 0 ? 2 * screen.X / PixelWidth - 1 : 0;
        float ndcY = PixelHeight > 0 ? 2 * screen.Y / PixelHeight - 1 : 0;
        var c = new Vector3(ndcX * tan * Aspect * screen.Z, ndcY * tan * screen.Z, screen.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>The ray from the near plane through a pixel (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var onNear = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        return new Ray(onNear, onNear - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
