/*
 * Turns a particle system's live particles into a UI mesh. Initialize takes the system over, caps
 * its particle count and caches its material, texture and sheet data. Advance then simulates one
 * step a frame and marks the vertices dirty, so that OnPopulateMesh copies the particles into a
 * reused array and writes one quad for each. When the material, texture or shader differs from the
 * cached one, Reinitialize clears the system reference and the whole setup runs again.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Draws the particle system on its object as UI quads, so that the particles sort and mask like the
/// rest of the UI; the system's own renderer is switched off. The system is advanced from here by
/// unscaled time, during the frame hooks or after them (<see cref="fixedTime"/>).
/// </summary>
public class UIParticleSystem : Graphic
{
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Only picks the hook that advances the system: OnLateFrame when true, OnFrame when false. The
    /// simulation call is the same either way.
    /// </summary>
    public bool fixedTime = true;
    /// <summary>
    /// An upper limit read during setup: a system allowing 100 particles is cut to 15, one allowing
    /// 10 keeps 10.
    /// </summary>
    public int maxParticleCount = 15;

    Transform? _transform;
    ParticleSystem? pSystem;
    Particle[]? particles;
    /// <summary>
    /// X and Y are the lower UV corner, Z and W the upper one, as AddQuad reads them.
    /// </summary>
    Vector4 imageUV = new(0, 0, 1, 1);
    TextureSheetAnimationModule? textureSheetAnimation;
    int textureSheetAnimationFrames;
    Vector2 textureSheetAnimationFrameSize;
    ParticleSystemRenderer? pRenderer;
    Material? currentMaterial;
    string? currentTexture;
    ParticleMainModule? mainModule;

    /// <summary>The texture the quads sample; null for plain white.</summary>
    public string? MainTexture => currentTexture;

    protected override void OnCreated()
    {
        RaycastTarget = false;
        if (!Initialize()) Enabled = false;
    }

    bool Initialize()
    {
        _transform = Transform;
        // A null reference is what asks for the full setup, which is why Reinitialize clears it
        // first.
        if (pSystem is null)
        {
            pSystem = SceneObject.GetComponent<ParticleSystem>();
            if (pSystem is null) return false;
            // From here only this graphic advances the system.
            pSystem.Pause();
            mainModule = pSystem.Main;
            if (mainModule.MaxParticles > maxParticleCount) mainModule.MaxParticles = maxParticleCount;
            pRenderer = SceneObject.GetComponent<ParticleSystemRenderer>();
            if (pRenderer is not null)
            {
                // The quads replace this renderer's output; left on, it would draw the particles a
                // second time.
                pRenderer.Material = null;
                pRenderer.Enabled = false;
            }
            currentMaterial = Material;
            currentTexture = currentMaterial is not null && currentMaterial.HasProperty(MainTextureProperty) ? currentMaterial.MainTexture : null;
            Material = currentMaterial;
            mainModule.ScalingMode = ParticleScalingMode.Hierarchy;
            particles = null;
        }
        // Allocated after the cap is applied, so the array has one slot for each particle the
        // system may hold.
        particles ??= new Particle[mainModule!.MaxParticles];
        imageUV = new Vector4(0, 0, 1, 1);
        textureSheetAnimation = pSystem.TextureSheetAnimation;
        bool sheet = textureSheetAnimation.Enabled;
        // Zero frames tells UVRect that there is no sheet and the full texture applies.
        textureSheetAnimationFrames = sheet ? textureSheetAnimation.FrameCount : 0;
        textureSheetAnimationFrameSize = sheet ? textureSheetAnimation.FrameSize : Vector2.Zero;
        return true;
    }

    protected override void OnFrame()
    {
        if (!fixedTime) Advance();
    }

    protected override void OnLateFrame()
    {
        if (fixedTime) Advance();
        // Catches another material object assigned to the graphic since setup; a texture swapped
        // inside the same object is caught in Advance.
        if (!ReferenceEquals(Material, currentMaterial)) Reinitialize();
    }

    void Advance()
    {
        if (EngineObject.IsUnset(pSystem)) return;
        pSystem!.Simulate(GameTime.UnscaledDeltaTime, withChildren: false, restart: false, fixedTimeStep: true);
        SetVerticesDirty();
        bool textureChanged = currentMaterial is not null && currentMaterial.MainTexture != currentTexture;
        bool shaderChanged = Material is not null && currentMaterial is not null && Material.Shader != currentMaterial.Shader;
        if (textureChanged || shaderChanged) Reinitialize();
    }

    void Reinitialize()
    {
        pSystem = null;
        Initialize();
    }

    protected override void OnPopulateMesh(VertexBuffer mesh, RectF rect)
    {
        if (!SceneObject.ActiveInHierarchy || pSystem is null || particles is null) return;
        // Slots from count onward may hold particles of an earlier frame, so the loop must stop at
        // count.
        int count = pSystem.GetParticles(particles);
        bool local = mainModule!.SimulationSpace == ParticleSimulationSpace.Local;
        // Setup chooses Hierarchy scaling, so the divisor is 1 unless the mode is set to Shape
        // later; a missing canvas also gives 1.
        float canvasScale = mainModule.ScalingMode == ParticleScalingMode.Shape ? Rect?.RootCanvas?.PixelScale ?? 1f : 1f;
        // Quads are laid out in this object's space, so particles simulated elsewhere are
        // converted with one matrix fetched per rebuild.
        var toLocal = local ? Matrix4x4.Identity : _transform!.WorldToLocalMatrix;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var position = local ? p.Position : Vector3.Transform(p.Position, toLocal);
            // Rotation is in degrees and its sign is flipped: 90 becomes −π/2 radians. A 4 by 2
            // particle passes half extents 2 and 1.
            AddQuad(mesh, new Vector2(position.X, position.Y) / canvasScale, -p.Rotation * MathF.PI / 180f, p.Color,
                new Vector2(p.Size3D.X, p.Size3D.Y) * 0.5f, UVRect(p));
        }
    }

    Vector4 UVRect(in Particle p)
    {
        if (textureSheetAnimationFrames == 0) return imageUV;
        return textureSheetAnimation!.TileRect(textureSheetAnimation.Frame(p.RemainingLifetime, p.StartLifetime));
    }

    /// <summary>Corners (−,−), (−,+), (+,+), (+,−) about the centre, turned by <paramref name="turn"/> radians.</summary>
    static void AddQuad(VertexBuffer mesh, Vector2 centre, float turn, Color color, Vector2 half, Vector4 uv)
    {
        Vector2 right = new(half.X, 0), up = new(0, half.Y);
        // Both axes turn together: at π/2, right becomes (0, half.X) and up becomes (−half.Y, 0).
        if (turn != 0)
        {
            right = new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * half.X;
            up = new Vector2(MathF.Cos(turn + MathF.PI / 2), MathF.Sin(turn + MathF.PI / 2)) * half.Y;
        }
        // Indices count from the vertices already in the mesh: the third quad starts at 8 and uses
        // 8, 9, 10 and 10, 11, 8.
        int first = mesh.VertexCount;
        mesh.AddVert(centre - right - up, color, new Vector2(uv.X, uv.Y));
        mesh.AddVert(centre - right + up, color, new Vector2(uv.X, uv.W));
        mesh.AddVert(centre + right + up, color, new Vector2(uv.Z, uv.W));
        mesh.AddVert(centre + right - up, color, new Vector2(uv.Z, uv.Y));
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first + 2, first + 3, first);
    }
}
