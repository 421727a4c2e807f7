using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>One stage of drawing a frame; the window runs its passes in the order of its <see cref="RenderPassList"/>.</summary>
internal interface IRenderPass
{
    void Render(Runtime runtime);
}

/// <summary>Draws one kind of graphic, its mesh placed by its rectangle, its colours multiplied by <paramref name="tint"/>.</summary>
internal interface IGraphicDrawer
{
    void Draw(Graphic graphic, CanvasSpace space, Color tint);
}

/// <summary>The cameras' stage: clears with the main camera's background (black without one).</summary>
internal sealed class CameraPass : IRenderPass
{
    public void Render(Runtime runtime) =>
        Raylib.ClearBackground((SceneCamera.Main?.BackgroundColor ?? Color.Black).ToRaylib());
}

/// <summary>
/// The UI stage: every running canvas by sorting order, then scene order, each drawing its graphics in
/// its own order (see <see cref="Canvas.CollectGraphics"/>). A graphic under a rectangle mask is drawn
/// through a scissor of the masks' overlap; one faded out by its canvas groups is skipped. A graphic
/// whose material asks for gray is drawn through the "UIGray" shader, the rest through the batch's own.
/// </summary>
internal sealed class CanvasPass(IReadOnlyDictionary<Type, IGraphicDrawer> drawers) : IRenderPass
{
    const string GrayShader = "UIGray";

    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _graphics = new();
    readonly IGraphicDrawer _meshDrawer = new MeshDrawer();
    readonly ShaderLibrary _shaders = new(_ => { });
    RectF? _scissor;
    bool _gray;

    public void Render(Runtime runtime)
    {
        _canvases.Clear();
        // From the roots, not a find: objects hidden from finds are still drawn.
        var roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i], _canvases);
        SortByOrder(_canvases);
        // A turned or flipped graphic shows its back; the batch is drawn under the culling it was queued with.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        MeshPainter.ForgetSolid();
        foreach (var canvas in _canvases) DrawCanvas(canvas);
        MeshPainter.ForgetSolid();
        SetGray(false);
        SetScissor(null, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _canvases.Clear();
    }

    static void CollectCanvases(Transform node, List<Canvas> into)
    {
        if (node.SceneObject.GetComponent<Canvas>() is { IsRunning: true } canvas) into.Add(canvas);
        for (int i = 0; i < node.ChildCount; i++) CollectCanvases(node.GetChild(i), into);
    }

    /// <summary>Stable: canvases of one order keep the scene's order.</summary>
    static void SortByOrder(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    void DrawCanvas(Canvas canvas)
    {
        // A nested canvas is laid out in the units of the root canvas above it.
        float scale = canvas.SceneObject.RectTransform?.RootCanvas?.PixelScale ?? canvas.PixelScale;
        var space = new CanvasSpace(scale, ScreenInfo.Height);
        canvas.CollectGraphics(_graphics);
        foreach (var graphic in _graphics)
        {
            if (graphic.Rect is null) continue;
            var tint = graphic.DrawTint;
            if (tint.A <= 0) continue;
            SetScissor(RectMask.TryGetClip(graphic.Transform, out var clip) ? clip : null, space);
            SetGray(graphic.DrawsGray);
            DrawerFor(graphic.GetType()).Draw(graphic, space, tint);
        }
        _graphics.Clear();
    }

    /// <summary>The drawer of the graphic's type or of the nearest type it derives from.</summary>
    IGraphicDrawer DrawerFor(Type? type)
    {
        for (; type is not null; type = type.BaseType)
            if (drawers.TryGetValue(type, out var drawer)) return drawer;
        return _meshDrawer;
    }

    /// <summary>Changes shader only between a gray graphic and a plain one, so runs of plain graphics stay one draw call.</summary>
    void SetGray(bool gray)
    {
        if (gray == _gray) return;
        if (!gray) Raylib.EndShaderMode();
        else if (_shaders.Get(GrayShader) is { } shader) Raylib.BeginShaderMode(shader);
        // Without the shader the graphic draws in its colours (the library logged why).
        else return;
        _gray = gray;
    }

    void SetScissor(RectF? clip, CanvasSpace space)
    {
        if (clip == _scissor) return;
        _scissor = clip;
        if (clip is not { } area)
        {
            Raylib.EndScissorMode();
            return;
        }
        var window = space.ToScreen(area);
        int left = (int)MathF.Round(window.X), top = (int)MathF.Round(window.Y);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Round(window.X + window.Width) - left), Math.Max(0, (int)MathF.Round(window.Y + window.Height) - top));
    }
}
