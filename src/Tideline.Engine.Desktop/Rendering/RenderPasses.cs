using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>One stage of drawing a frame; the window runs its passes in the order of its <see cref="RenderPassList"/>.</summary>
internal interface IRenderPass
{
    void Render(Runtime runtime);
}

/// <summary>Draws one kind of graphic into its rectangle in window pixels.</summary>
internal interface IGraphicDrawer
{
    void Draw(Graphic graphic, Rectangle screenRect, CanvasSpace space);
}

/// <summary>The cameras' stage: clears with the main camera's background (black without one).</summary>
internal sealed class CameraPass : IRenderPass
{
    public void Render(Runtime runtime) =>
        Raylib.ClearBackground((SceneCamera.Main?.BackgroundColor ?? Color.Black).ToRaylib());
}

/// <summary>
/// The UI stage: every running canvas by sorting order, then scene order, each walked depth-first
/// over its active objects. A canvas nested in another is drawn in its own turn, not its parent's.
/// </summary>
internal sealed class CanvasPass(IReadOnlyDictionary<Type, IGraphicDrawer> drawers) : IRenderPass
{
    public void Render(Runtime runtime)
    {
        // From the roots, not a find: objects hidden from finds are still drawn.
        var canvases = runtime.Roots.SelectMany(root => root.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true)).ToList();
        foreach (var canvas in canvases) canvas.UpdateRootRect();
        foreach (var canvas in canvases.Where(c => c.IsRunning).OrderBy(c => c.SortingOrder))
            DrawTree(canvas.Transform, new CanvasSpace(canvas.PixelScale, ScreenInfo.Height));
    }

    void DrawTree(Transform node, CanvasSpace space)
    {
        foreach (var component in node.SceneObject.Components)
            if (component is Graphic { IsRunning: true, Rect: { } rect } graphic
                && drawers.TryGetValue(graphic.GetType(), out var drawer))
                drawer.Draw(graphic, space.ToScreen(rect.CanvasRect), space);
        foreach (var child in node.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<Canvas>() is null)
                DrawTree(child, space);
    }
}
