using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// The world stage: each camera view of the frame, in drawing order (every camera after the first on
/// a cleared depth buffer, so an overlay draws over the base), with the engine's own view and
/// projection (through <see cref="DrawSpace"/>): opaque renderers by queue, then transparent ones
/// back to front, each with its material's shader, colour, main texture, blend factors and depth
/// write; lines as camera-facing strips of their width. A missing shader or texture draws with the fallback (the library's unlit shader, white)
/// and is logged once. Meshes are uploaded on first use and again when they change.
/// </summary>
public sealed class WorldPass : IRenderPass
{
    public const string Name = "world";
    const float Ambient = 0.35f;
    const int GlFuncAdd = 0x8006;
    const int CullFront = 0, CullBack = 1;
    /// <summary>Towards the sun, in the engine's world: from above, a little from the left and the front.</summary>
    static readonly Vector3 s_towardsLight = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));

    readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version)> _meshes = new();
    readonly TextureLibrary _textures = new();
    readonly ShaderLibrary _shaders = new(Prepare);
    readonly RenderTargets _targets = new();
    readonly MaterialInputs _inputs;
    readonly LateDrawLists _lateDrawLists;
    RenderTexture? _drawingInto;
    readonly Mesh _spriteQuad = Primitives.Quad();
    Raylib_cs.Material _material;
    Shader _fallbackShader;
    Texture2D _whiteTexture;
    bool _materialLoaded;
    readonly LineStrips _lineStrips = new();
    Vector3 _eye;
    (int Source, int Destination, bool DepthWrite)? _state;

    /// <summary>Puts the world stage right after the cameras' clear; the runtime reads its render textures through it.</summary>
    public static void AddTo(DesktopWindow window)
    {
        var pass = new WorldPass();
        window.Passes.AddAfter(RenderPassList.Cameras, Name, pass);
        Runtime.Current.Rendering.TextureReader = pass._targets;
    }

    WorldPass()
    {
        _inputs = new MaterialInputs(_targets, _textures);
        _lateDrawLists = new LateDrawLists(Uploaded, _textures);
    }

    void IRenderPass.Render(Runtime runtime)
    {
        _targets.FreeReleased();
        var rendering = runtime.Rendering;
        bool onScreen = false;
        for (int i = 0; i < rendering.ViewCount; i++)
        {
            var view = rendering.GetView(i);
            if (view.Target is { } target)
            {
                DrawIntoTexture(view, target);
                continue;
            }
            // The cameras' stage cleared the screen; each later camera draws over what is there.
            if (onScreen) ClearDepth();
            DrawView(view);
            onScreen = true;
        }
    }

    void DrawIntoTexture(CameraView view, RenderTexture target)
    {
        Raylib.BeginTextureMode(_targets.Get(target));
        Raylib.ClearBackground(view.Camera.BackgroundColor.ToRaylib());
        _drawingInto = target;
        DrawView(view);
        _drawingInto = null;
        Raylib.EndTextureMode();
    }

    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawView(CameraView view)
    {
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _fallbackShader = _material.Shader;
            unsafe { _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
            _materialLoaded = true;
        }
        CameraMode.Begin(view.WorldToCamera, view.Projection);
        _eye = Matrix4x4.Invert(view.WorldToCamera, out var cameraToWorld) ? cameraToWorld.Translation : Vector3.Zero;
        if (view.InvertCulling) Rlgl.SetCullFace(CullFront);
        foreach (var renderer in view.Opaque) Draw(renderer);
        foreach (var renderer in view.Transparent) Draw(renderer);
        _lateDrawLists.Draw(view.Camera);
        Rlgl.DrawRenderBatchActive();
        if (view.InvertCulling) Rlgl.SetCullFace(CullBack);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        _state = null;
        Raylib.EndMode3D();
    }

    void Draw(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer { Mesh: { } mesh } meshRenderer:
                DrawMesh(mesh, meshRenderer, Color.White, null, meshRenderer.Transform.LocalToWorldMatrix);
                break;
            case SpriteRenderer sprite:
                var size = Matrix4x4.CreateScale(sprite.Size.X, sprite.Size.Y, 1);
                DrawMesh(_spriteQuad, sprite, sprite.Color, sprite.Sprite, size * sprite.Transform.LocalToWorldMatrix);
                break;
            case LineRenderer line:
                DrawLine(line);
                break;
        }
    }

    void DrawMesh(Mesh mesh, Renderer renderer, Color tint, string? texture, Matrix4x4 localToWorld)
    {
        if (mesh.Triangles.Length == 0) return;
        DrawUploaded(Uploaded(mesh), renderer, tint, texture, localToWorld);
    }

    void DrawUploaded(Raylib_cs.Mesh gpu, Renderer renderer, Color tint, string? texture, Matrix4x4 localToWorld)
    {
        var material = renderer.SharedMaterial;
        ApplyState(material);
        _inputs.Apply(ref _material, material, renderer, _whiteTexture, _drawingInto);
        var color = (material?.Color ?? Color.White) * tint;
        var map = _whiteTexture;
        if ((texture ?? material?.MainTexture) is { } name && _textures.Get(name) is { } loaded) map = loaded;
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = map;
        }
        Raylib.DrawMesh(gpu, _material, DrawSpace.Model(localToWorld));
    }

    void ApplyState(Material? material)
    {
        _material.Shader = _shaders.Get(material?.Shader ?? Material.DefaultShader) ?? _fallbackShader;
        (int Source, int Destination, bool DepthWrite) state = (GlFactor(material?.SourceBlend ?? BlendFactor.SourceAlpha), GlFactor(material?.DestinationBlend ?? BlendFactor.OneMinusSourceAlpha), material?.DepthWrite ?? true);
        // Thousands of renderers share a few states: change the library's only when it differs.
        if (state == _state) return;
        _state = state;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(state.Source, state.Destination, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        if (state.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    // The light's uniforms and the lightmap's slot; a shader without them ignores them.
    internal static void Prepare(Shader shader)
    {
        MaterialInputs.Prepare(shader);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), DrawSpace.FromWorld(s_towardsLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), Ambient, ShaderUniformDataType.Float);
    }

    void DrawLine(LineRenderer line)
    {
        if (_lineStrips.Build(line, _eye) is not { } strip) return;
        // A strip faces the camera whichever way the line runs: both sides are front.
        Rlgl.DisableBackfaceCulling();
        DrawUploaded(strip, line, Color.White, null, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    static int GlFactor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SourceColor => 0x0300,
        BlendFactor.OneMinusSourceColor => 0x0301,
        BlendFactor.SourceAlpha => 0x0302,
        BlendFactor.OneMinusSourceAlpha => 0x0303,
        BlendFactor.DestinationAlpha => 0x0304,
        BlendFactor.OneMinusDestinationAlpha => 0x0305,
        BlendFactor.DestinationColor => 0x0306,
        BlendFactor.OneMinusDestinationColor => 0x0307,
        _ => 1,
    };

    Raylib_cs.Mesh Uploaded(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var known))
        {
            if (known.Version == mesh.Version) return known.Gpu;
            Raylib.UnloadMesh(known.Gpu);
        }
        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>
    /// Uploads the triangles unindexed, corners in the library's winding: its indices are 16-bit,
    /// and an unindexed mesh has no vertex limit.
    /// </summary>
    internal static unsafe Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var corners = new int[mesh.Triangles.Length];
        DrawSpace.Winding(mesh.Triangles, corners);
        int n = corners.Length;
        var gpu = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n; i++) Put3(gpu.Vertices, i, mesh.Vertices[corners[i]]);
        if (mesh.Normals.Length > 0)
        {
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            for (int i = 0; i < n; i++) Put3(gpu.Normals, i, mesh.Normals[corners[i]]);
        }
        if (mesh.Uv.Length > 0)
        {
            gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            // Texture rows run top down in the library; v runs bottom up in the engine.
            for (int i = 0; i < n; i++) { var uv = mesh.Uv[corners[i]]; gpu.TexCoords[2 * i] = uv.X; gpu.TexCoords[2 * i + 1] = 1 - uv.Y; }
        }
        // The lightmap's UV set; a mesh without one is lit through its first.
        var uv2 = mesh.Uv2.Length > 0 ? mesh.Uv2 : mesh.Uv;
        if (uv2.Length > 0)
        {
            gpu.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n; i++) { var uv = uv2[corners[i]]; gpu.TexCoords2[2 * i] = uv.X; gpu.TexCoords2[2 * i + 1] = 1 - uv.Y; }
        }
        if (mesh.Colors.Length > 0)
        {
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = mesh.Colors[corners[i]].ToBytes();
                gpu.Colors[4 * i] = r; gpu.Colors[4 * i + 1] = g; gpu.Colors[4 * i + 2] = b; gpu.Colors[4 * i + 3] = a;
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    static unsafe void Put3(float* into, int index, Vector3 v)
    {
        into[3 * index] = v.X;
        into[3 * index + 1] = v.Y;
        into[3 * index + 2] = v.Z;
    }
}
