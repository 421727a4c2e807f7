using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// The tiles stage, after the world: for each camera view, the running tile layers on its culling
/// mask by sorting order (then creation), each as one draw per sprite of its batched quads, tinted
/// by the layer's colour, blended over what is there without writing depth. A missing texture draws
/// white (logged once). A batch is uploaded again only when its cells changed, and released with its layer.
/// </summary>
public sealed class TilePass : IRenderPass
{
    public const string Name = "tiles";

    readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version, TileLayer Owner)> _uploads = new();
    readonly List<Mesh> _released = new();
    (TileLayerList? List, int Removals) _seenLayers;
    readonly TextureLibrary _textures = new();
    readonly List<TileLayer> _order = new();
    Raylib_cs.Material _material;
    Texture2D _whiteTexture;
    bool _materialLoaded;

    /// <summary>Puts the tiles stage right after the world's.</summary>
    public static void AddTo(DesktopWindow window) => window.Passes.AddAfter(WorldPass.Name, Name, new TilePass());

    TilePass() { }

    void IRenderPass.Render(Runtime runtime)
    {
        var layers = runtime.TileLayers;
        if (_seenLayers != (layers, layers.Removals)) ReleaseGone(layers);
        if (layers.Count == 0) return;
        OrderLayers(layers);
        var rendering = runtime.Rendering;
        for (int i = 0; i < rendering.ViewCount; i++) DrawView(rendering.GetView(i).Camera);
    }

    // Layers leave with their objects or with the runtime; their uploads go with them.
    void ReleaseGone(TileLayerList layers)
    {
        _seenLayers = (layers, layers.Removals);
        _released.Clear();
        foreach (var (mesh, upload) in _uploads)
            if (upload.Owner.IsDestroyed) _released.Add(mesh);
        foreach (var mesh in _released)
        {
            Raylib.UnloadMesh(_uploads[mesh].Gpu);
            _uploads.Remove(mesh);
        }
    }

    // Insertion by sorting order keeps creation order among equals and allocates nothing.
    void OrderLayers(TileLayerList layers)
    {
        _order.Clear();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            int at = _order.Count;
            while (at > 0 && _order[at - 1].SortingOrder > layer.SortingOrder) at--;
            _order.Insert(at, layer);
        }
    }

    void DrawView(SceneCamera camera)
    {
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            unsafe { _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
            _materialLoaded = true;
        }
        CameraMode.Begin(camera);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        var frustum = camera.Frustum;
        foreach (var layer in _order)
            if (layer.IsRunning && Layers.InMask(layer.SceneObject.Layer, camera.CullingMask))
                DrawLayer(layer, frustum);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
    }

    void DrawLayer(TileLayer layer, Frustum frustum)
    {
        var localToWorld = layer.Transform.LocalToWorldMatrix;
        var model = DrawSpace.Model(localToWorld);
        var batches = layer.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var mesh = batches[i].Mesh;
            if (mesh.VertexCount == 0 || !frustum.Intersects(mesh.Bounds.Transform(localToWorld))) continue;
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = layer.Color.ToRaylib();
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(batches[i].Sprite) ?? _whiteTexture;
            }
            Raylib.DrawMesh(Current(mesh, layer), _material, model);
        }
    }

    Raylib_cs.Mesh Current(Mesh mesh, TileLayer owner)
    {
        bool known = _uploads.TryGetValue(mesh, out var upload);
        if (known && upload.Version == mesh.Version) return upload.Gpu;
        if (known) Raylib.UnloadMesh(upload.Gpu);
        upload = (WorldPass.Upload(mesh), mesh.Version, owner);
        _uploads[mesh] = upload;
        return upload.Gpu;
    }
}
