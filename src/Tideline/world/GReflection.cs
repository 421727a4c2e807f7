using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace NOcean;

public enum ResolutionMulltiplier { Full = 0, Half = 1, Third = 2, Quarter = 3 }

/// <summary>How the planar reflection is drawn.</summary>
public class PlanarReflectionSettings
{
    public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = Layers.AllMask;
    public bool m_Shadows;
}

/// <summary>
/// The sea's planar reflection: before each camera draws, a mirror copy of it (mirrored in the
/// horizontal plane at this object's height) draws into a texture that the water shader samples as
/// the global texture "_PlanarReflectionTexture".
/// </summary>
public class GReflection : Component
{
    public const string PlanarReflectionTexture = "_PlanarReflectionTexture";
    // Below the water plane by this much the mirror's near plane cuts: the shore's foot stays in the picture.
    const float NearPlaneMargin = 0.1f;
    const float MirrorDepth = -10f;

    public PlanarReflectionSettings m_settings = new();
    public static SceneCamera? m_ReflectionCamera;
    public (int Width, int Height) m_TextureSize = (256, 128);
    public (int Width, int Height) m_OldReflectionTextureSize;
    public RenderTexture? m_ReflectionTexture;
    public string planarReflectionTextureID = PlanarReflectionTexture;
    /// <summary>The engine draws no fog; kept for the step's save and restore.</summary>
    public bool fogOpen;

    protected override void OnEnabled() => Runtime.Current.Rendering.BeginCameraRendering += ExecutePlanarReflections;

    protected override void OnDisabled() => Cleanup();

    protected override void OnDestroying() => Cleanup();

    void Cleanup()
    {
        Runtime.Current.Rendering.BeginCameraRendering -= ExecutePlanarReflections;
        if (!EngineObject.IsUnset(m_ReflectionCamera))
        {
            m_ReflectionCamera!.TargetTexture = null;
            EngineObject.Destroy(m_ReflectionCamera.SceneObject);
        }
        if (m_ReflectionTexture is not null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = null;
    }

    public static float GetScaleValue(ResolutionMulltiplier multiplier) => multiplier switch
    {
        ResolutionMulltiplier.Full => 1f,
        ResolutionMulltiplier.Half => 0.5f,
        ResolutionMulltiplier.Third => 0.33f,
        ResolutionMulltiplier.Quarter => 0.25f,
        _ => 0.5f,
    };

    void ExecutePlanarReflections(SceneCamera camera)
    {
        if (camera.IsReflectionCamera || camera.SceneObject.Name.StartsWith("Preview", StringComparison.Ordinal)) return;
        if (EulerAngles.FromQuaternion(camera.Transform.Rotation).X < 1f) return;
        var pipeline = Runtime.Current.Rendering;
        float scale = pipeline.RenderScale * GetScaleValue(m_settings.m_ResolutionMultiplier);
        int width = (int)(camera.PixelWidth * scale), height = (int)(camera.PixelHeight * scale);
        if (width <= 0 || height <= 0) return;
        pipeline.InvertCulling = true;
        try
        {
            var mirror = UpdateReflectionCamera(camera);
            mirror.IsReflectionCamera = true;
            TakeTexture(width, height);
            mirror.TargetTexture = m_ReflectionTexture;
            pipeline.RenderSingleCamera(mirror);
        }
        finally { pipeline.InvertCulling = false; }
        pipeline.SetGlobalTexture(planarReflectionTextureID, m_ReflectionTexture);
    }

    void TakeTexture(int width, int height)
    {
        if (m_ReflectionTexture is { } held && held.Width == width && held.Height == height) return;
        if (m_ReflectionTexture is not null) RenderTexture.ReleaseTemporary(m_ReflectionTexture);
        m_ReflectionTexture = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.RGB111110Float, srgb: true);
    }

    SceneCamera UpdateReflectionCamera(SceneCamera real)
    {
        if (EngineObject.IsUnset(m_ReflectionCamera)) m_ReflectionCamera = CreateMirrorObjFor(real);
        var mirror = m_ReflectionCamera!;
        mirror.CopyFrom(real);
        mirror.BackgroundColor = Color.Clear;
        float height = Transform.Position.Y;
        var reflection = Matrix4x4.CreateReflection(new Plane(Vector3.UnitY, -(height + m_settings.m_ClipPlaneOffset)));
        // Row vectors: a world point is mirrored first, then seen by the real camera.
        mirror.WorldToCameraMatrix = reflection * real.WorldToCameraMatrix;
        var forward = real.Forward;
        var position = real.Transform.Position;
        mirror.Transform.Position = new Vector3(position.X, -position.Y, position.Z);
        mirror.Transform.Rotation = EulerAngles.LookRotation(new Vector3(forward.X, -forward.Y, forward.Z), Vector3.UnitY);
        var clipPlane = CameraSpacePlane(mirror, new Vector3(0, height + m_settings.m_ClipPlaneOffset - NearPlaneMargin, 0), Vector3.UnitY);
        mirror.ProjectionMatrix = real.CalculateObliqueMatrix(clipPlane);
        mirror.CullingMask = m_settings.m_ReflectLayers;
        return mirror;
    }

    /// <summary>A world plane through a point, in a camera's space: (normal, distance), the normal towards what stays.</summary>
    static Vector4 CameraSpacePlane(SceneCamera camera, Vector3 point, Vector3 normal)
    {
        var view = camera.WorldToCameraMatrix;
        var onPlane = Vector3.Transform(point, view);
        var towards = Vector3.Normalize(Vector3.TransformNormal(normal, view));
        return new Vector4(towards, -Vector3.Dot(onPlane, towards));
    }

    SceneCamera CreateMirrorObjFor(SceneCamera real)
    {
        var obj = new SceneObject("Planar Refl Camera id" + InstanceId + " for " + real.InstanceId) { Hidden = true };
        obj.Transform.Position = Transform.Position;
        obj.Transform.Rotation = Transform.Rotation;
        var camera = obj.AddComponent<SceneCamera>();
        // It draws only when asked to, never as a camera of its own.
        camera.Enabled = false;
        camera.Depth = MirrorDepth;
        return camera;
    }
}
