using System.Numerics;

namespace Tideline.Engine;

/// <summary>What one camera draws this frame: its culled renderers, opaque first, then transparent.</summary>
public sealed class CameraView
{
    internal CameraView() { }

    public SceneCamera Camera { get; internal set; } = null!;
    /// <summary>Where the view draws: the camera's target texture, or the screen when null.</summary>
    public RenderTexture? Target { get; internal set; }
    /// <summary>The camera's matrices when it was culled: a camera updated again later in the frame (a shared mirror) keeps each view its own.</summary>
    public Matrix4x4 WorldToCamera { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    /// <summary>Front faces are culled instead of back faces (a mirrored view).</summary>
    public bool InvertCulling { get; internal set; }
    /// <summary>By render queue.</summary>
    public List<Renderer> Opaque { get; } = new();
    /// <summary>By render queue, then back to front.</summary>
    public List<Renderer> Transparent { get; } = new();
}

/// <summary>
/// The cameras and renderers of the runtime and, at each frame's rendering point, what each camera
/// sees: cameras in drawing order (each base camera by depth, then its overlay stack), a begin event
/// per camera, culling by layer and frustum, and the became-visible and became-invisible hooks.
/// A window draws the views; headless runs compute them all the same.
/// </summary>
public sealed class RenderPipeline
{
    readonly List<Renderer> _renderers = new();
    readonly List<Renderer> _snapshot = new();
    readonly List<SceneCamera> _cameras = new();
    readonly List<SceneCamera> _order = new();
    readonly List<CameraView> _views = new();
    readonly BackToFront _backToFront = new();
    static readonly Comparison<Renderer> ByQueue = static (a, b) => a.RenderQueue.CompareTo(b.RenderQueue);
    static readonly Comparison<SceneCamera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    int _viewCount;
    int _frame;
    float _renderScale = 1f;

    /// <summary>Scale of the cameras' render targets against the screen, 0.1 to 2.</summary>
    public float RenderScale { get => _renderScale; set => _renderScale = Math.Clamp(value, 0.1f, 2f); }

    /// <summary>Views taken while this is on cull front faces instead of back faces: a mirror camera's winding is reversed.</summary>
    public bool InvertCulling { get; set; }

    internal TemporaryTextures Temporaries { get; } = new();
    /// <summary>Set by a presenter that can read its drawn textures back.</summary>
    public IRenderTextureReader? TextureReader { get; set; }

    /// <summary>The scene's baked lightmaps, which renderers index.</summary>
    public LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();

    readonly Dictionary<string, RenderTexture?> _globalTextures = new();

    /// <summary>A texture every material's shader may sample by this uniform name; null clears it.</summary>
    public void SetGlobalTexture(string name, RenderTexture? texture) => _globalTextures[name] = texture;
    public RenderTexture? GetGlobalTexture(string name) => _globalTextures.GetValueOrDefault(name);
    internal Dictionary<string, RenderTexture?> GlobalTextures => _globalTextures;

    /// <summary>
    /// Culls a camera now and adds its view ahead of the view being prepared, drawn into the camera's
    /// target texture; the camera need not be switched on (a camera that renders only on request).
    /// Called from a begin-rendering handler; it raises no begin event of its own.
    /// </summary>
    public void RenderSingleCamera(SceneCamera camera) => Cull(camera, NextView(camera));

    /// <summary>Raised for each camera, in drawing order, right before it is culled and drawn.</summary>
    public event Action<SceneCamera>? BeginCameraRendering;

    public int ViewCount => _viewCount;
    public CameraView GetView(int index) => (uint)index < (uint)_viewCount ? _views[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Register(Renderer renderer)
    {
        if (renderer.PipelineSlot >= 0) return;
        renderer.PipelineSlot = _renderers.Count;
        _renderers.Add(renderer);
    }

    // The last renderer takes the slot: removal stays constant-time with thousands of renderers.
    internal void Unregister(Renderer renderer)
    {
        int slot = renderer.PipelineSlot;
        if (slot < 0) return;
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.PipelineSlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.PipelineSlot = -1;
    }
    internal void Register(SceneCamera camera) => _cameras.Add(camera);

    // Asked every frame and by every pick: a walk of the switched-on cameras, not a find over the scene.
    internal SceneCamera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
                if (camera.IsRunning && !camera.SceneObject.Hidden && camera.SceneObject.Tag == SceneCamera.MainTag) return camera;
            return null;
        }
    }
    internal void Unregister(SceneCamera camera) => _cameras.Remove(camera);

    /// <summary>
    /// Every running base camera by depth (equal depths in the order they were switched on), each
    /// followed by the running overlay cameras of its stack in stack order. An overlay in no stack is not drawn.
    /// </summary>
    public void CamerasInDrawOrder(List<SceneCamera> into)
    {
        into.Clear();
        foreach (var camera in _cameras)
            if (camera.RenderType == CameraRenderType.Base && camera.IsRunning) into.Add(camera);
        StableSort(into, ByDepth);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var stack = into[i].Stack;
            for (int s = stack.Count - 1; s >= 0; s--)
                if (stack[s] is { RenderType: CameraRenderType.Overlay, IsRunning: true } overlay) into.Insert(i + 1, overlay);
        }
    }

    /// <summary>The rendering point of a frame: begin events, culling, visibility changes and the late draw lists' recording.</summary>
    internal void PrepareFrame()
    {
        _frame++;
        _viewCount = 0;
        CamerasInDrawOrder(_order);
        foreach (var camera in _order)
        {
            RaiseBegin(camera);
            // A handler may have switched the camera off.
            if (camera.IsRunning) Cull(camera, NextView(camera));
        }
        // Visibility hooks may switch renderers on or off: walk a copy, skipping those switched off meanwhile.
        _snapshot.Clear();
        _snapshot.AddRange(_renderers);
        foreach (var renderer in _snapshot)
            if (renderer.PipelineSlot >= 0) renderer.SetVisible(renderer.SeenInFrame == _frame);
        // After the visibility hooks: a list they marked dirty records for this very frame.
        for (int i = 0; i < _viewCount; i++)
            foreach (var list in _views[i].Camera.LateDrawLists) list.RecordIfDirty();
    }

    void RaiseBegin(SceneCamera camera)
    {
        if (BeginCameraRendering is null) return;
        try { BeginCameraRendering(camera); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    CameraView NextView(SceneCamera camera)
    {
        if (_viewCount == _views.Count) _views.Add(new CameraView());
        var view = _views[_viewCount++];
        view.Camera = camera;
        view.Target = camera.TargetTexture;
        view.WorldToCamera = camera.WorldToCameraMatrix;
        view.Projection = camera.ProjectionMatrix;
        view.InvertCulling = InvertCulling;
        view.Opaque.Clear();
        view.Transparent.Clear();
        return view;
    }

    void Cull(SceneCamera camera, CameraView view)
    {
        var frustum = camera.Frustum;
        int mask = camera.CullingMask;
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsRunning || !Layers.InMask(renderer.SceneObject.Layer, mask)) continue;
            if (!frustum.Intersects(renderer.WorldBounds)) continue;
            renderer.SeenInFrame = _frame;
            (renderer.RenderQueue > Material.LastOpaqueQueue ? view.Transparent : view.Opaque).Add(renderer);
        }
        StableSort(view.Opaque, ByQueue);
        _backToFront.Eye = camera.Transform.Position;
        view.Transparent.Sort(_backToFront);
    }

    // Insertion sort: stable, allocation-free and quick on the nearly sorted lists of frame after frame.
    static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    sealed class BackToFront : IComparer<Renderer>
    {
        public Vector3 Eye;

        public int Compare(Renderer? a, Renderer? b)
        {
            int byQueue = a!.RenderQueue.CompareTo(b!.RenderQueue);
            if (byQueue != 0) return byQueue;
            float da = Vector3.DistanceSquared(Eye, a.WorldBounds.Center);
            float db = Vector3.DistanceSquared(Eye, b.WorldBounds.Center);
            return db.CompareTo(da);
        }
    }
}
