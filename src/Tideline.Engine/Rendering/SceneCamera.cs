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

    /// <summary>Draws into this texture instead of the screen, at its size.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>A mirror camera: reflection steps skip it.</summary>
    public bool IsReflectionCamera { get; set; }

    /// <summary>Drawn after this camera's transparent objects, in this order.</summary>
    public List<DrawList> LateDrawLists { get; } = new();

    public int PixelWidth => TargetTexture?.Width ?? ScreenInfo.Width;
    public int PixelHeight => TargetTexture?.Height ?? ScreenInfo.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
    public Vector3 Forward => Transform.Forward;

    /// <summary>The first running camera tagged "MainCamera", by the order cameras were switched on.</summary>
    public static SceneCamera? Main => Runtime.Current.Rendering.MainCamera;

    protected override void OnEnabled() => Runtime.Current.Rendering.Register(this);
    protected override void OnDisabled() => Runtime.Current.Rendering.Unregister(this);

    Matrix4x4? _worldToCamera;
    Matrix4x4? _projection;

    /// <summary>Camera space to world space (row vectors): the camera's pose without scale, or the inverse of a view set by hand.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        _worldToCamera is { } view
            ? (Matrix4x4.Invert(view, out var inverse) ? inverse : Matrix4x4.Identity)
            : Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>From the camera's pose unless set (a mirror camera sets its own); <see cref="ResetWorldToCameraMatrix"/> goes back.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>
    /// Camera space to clip space: depth from −w at the near plane to +w at the far one, w = camera z.
    /// From the field of view and clip distances unless set; <see cref="ResetProjectionMatrix"/> goes back.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? Perspective();
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    Matrix4x4 Perspective()
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float near = NearClip, far = FarClip;
        return new Matrix4x4(
            f / Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by a plane in camera space (normal
    /// towards what stays visible, as (x, y, z, d)); the far plane is tilted to keep the view's far corner.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var projection = ProjectionMatrix;
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        // The view's corner in clip space opposite the plane, brought back to camera space.
        var inClip = Vector4.Transform(clipPlane, Matrix4x4.Transpose(inverse));
        var corner = Vector4.Transform(new Vector4(MathF.Sign(inClip.X), MathF.Sign(inClip.Y), 1, 1), inverse);
        // Clip z becomes a × plane − w: zero depth range (z = −w) exactly on the plane, z = w through the corner.
        float a = 2 * Vector4.Dot(corner, new Vector4(projection.M14, projection.M24, projection.M34, projection.M44)) / Vector4.Dot(clipPlane, corner);
        projection.M13 = a * clipPlane.X - projection.M14;
        projection.M23 = a * clipPlane.Y - projection.M24;
        projection.M33 = a * clipPlane.Z - projection.M34;
        projection.M43 = a * clipPlane.W - projection.M44;
        return projection;
    }

    /// <summary>Takes another camera's settings, pose and layer (what a mirror camera starts from each frame).</summary>
    public void CopyFrom(SceneCamera other)
    {
        (BackgroundColor, Depth, FieldOfView, NearClip, FarClip, CullingMask, RenderType) =
            (other.BackgroundColor, other.Depth, other.FieldOfView, other.NearClip, other.FarClip, other.CullingMask, other.RenderType);
        (_worldToCamera, _projection) = (other._worldToCamera, other._projection);
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        SceneObject.Layer = other.SceneObject.Layer;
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

    /// <summary>The world point under a pixel at a depth (z) in front of the camera; a negative depth lies behind it.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = PixelWidth > 0 ? 2 * screen.X / PixelWidth - 1 : 0;
        float ndcY = PixelHeight > 0 ? 2 * screen.Y / PixelHeight - 1 : 0;
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) return Transform.Position;
        // The pixel's line through camera space, from its near end to its far end, taken at the depth asked.
        var near = Unproject(new Vector4(ndcX, ndcY, -1, 1), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1, 1), inverse);
        float t = far.Z == near.Z ? 0 : (screen.Z - near.Z) / (far.Z - near.Z);
        return Vector3.Transform(near + (far - near) * t, CameraToWorldMatrix);
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseProjection)
    {
        var c = Vector4.Transform(ndc, inverseProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>The ray from the near plane through a pixel (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var onNear = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        var onFar = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, FarClip));
        return new Ray(onNear, onFar - onNear);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
