namespace Tideline.Engine;

/// <summary>The root of a UI tree: its rectangle is the screen divided by the scale factor.</summary>
public sealed class Canvas : Component
{
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Draw order among canvases; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the scale factor, or 1 when it is not positive.</summary>
    public float PixelScale => ScaleFactor > 0 ? ScaleFactor : 1f;

    /// <summary>Keeps the root rectangle in step with the screen.</summary>
    public void UpdateRootRect()
    {
        if (SceneObject.RectTransform is { } rt)
            rt.RootRect = new RectF(0, 0, ScreenInfo.Width / PixelScale, ScreenInfo.Height / PixelScale);
    }

    protected override void OnCreated() => UpdateRootRect();
}

/// <summary>Something drawn in a canvas: a coloured rectangle or text.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => SceneObject.RectTransform;

    /// <summary>The canvas this graphic belongs to (the nearest above it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
}

/// <summary>A filled rectangle, or a texture stretched over the rectangle.</summary>
public sealed class ImageGraphic : Graphic
{
    /// <summary>Built-in texture path ("" for a plain colour).</summary>
    public string Texture { get; set; } = "";
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text drawn with a named font.</summary>
public sealed class TextGraphic : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Built-in font name, loaded as "Font/" + name.</summary>
    public string Font { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}
