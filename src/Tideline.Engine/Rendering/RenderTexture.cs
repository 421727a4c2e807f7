namespace Tideline.Engine;

/// <summary>Colour formats a render texture may ask for; the desktop draws every one as 8-bit RGBA.</summary>
public enum RenderTextureFormat { ARGB32, RGB111110Float }

/// <summary>
/// A texture that cameras draw into (<see cref="SceneCamera.TargetTexture"/>) and materials sample
/// through global shader textures. Plain state: the presenter makes its GPU side on first draw and
/// frees it once the texture is released.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format = RenderTextureFormat.ARGB32, bool srgb = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} × {height} pixels");
        (Width, Height, DepthBits, Format, Srgb) = (width, height, depthBits, format, srgb);
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool Srgb { get; }
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>A free temporary texture of this size and format when there is one, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits, RenderTextureFormat format = RenderTextureFormat.ARGB32, bool srgb = false) =>
        Runtime.Current.Rendering.Temporaries.Get(width, height, depthBits, format, srgb);

    /// <summary>Hands a temporary texture back for the next request of its size.</summary>
    public static void ReleaseTemporary(RenderTexture texture) => Runtime.Current.Rendering.Temporaries.Give(texture);

    /// <summary>
    /// The pixels as last drawn, rows from the bottom up, into a span of <see cref="Width"/> × <see cref="Height"/>;
    /// false when nothing can read them (headless, or not drawn yet).
    /// </summary>
    public bool ReadPixels(Span<Color> into)
    {
        if (into.Length < Width * Height) throw new ArgumentException($"{Width * Height} pixels do not fit in {into.Length}", nameof(into));
        return !IsReleased && Runtime.Current.Rendering.TextureReader is { } reader && reader.ReadPixels(this, into);
    }
}

/// <summary>Reads drawn render textures back: the presenter's side of <see cref="RenderTexture.ReadPixels"/>.</summary>
public interface IRenderTextureReader
{
    bool ReadPixels(RenderTexture texture, Span<Color> into);
}

/// <summary>Free temporary render textures, kept for reuse by size and format; the oldest are released past a bound.</summary>
internal sealed class TemporaryTextures
{
    const int MaxFree = 8;
    readonly List<RenderTexture> _free = new();

    public RenderTexture Get(int width, int height, int depthBits, RenderTextureFormat format, bool srgb)
    {
        int at = _free.FindIndex(t => t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format && t.Srgb == srgb);
        if (at < 0) return new RenderTexture(width, height, depthBits, format, srgb);
        var texture = _free[at];
        _free.RemoveAt(at);
        return texture;
    }

    public void Give(RenderTexture texture)
    {
        if (texture.IsReleased || _free.Contains(texture)) return;
        _free.Add(texture);
        if (_free.Count <= MaxFree) return;
        _free[0].Release();
        _free.RemoveAt(0);
    }

    public int FreeCount => _free.Count;
}

/// <summary>One baked lightmap of the scene: its colour texture's content name.</summary>
public sealed class LightmapData
{
    public string? LightmapColor { get; set; }
}

/// <summary>The current runtime's list of baked lightmaps that renderers point into by index.</summary>
public static class LightmapSettings
{
    public static LightmapData[] Lightmaps
    {
        get => Runtime.Current.Rendering.Lightmaps;
        set => Runtime.Current.Rendering.Lightmaps = value ?? Array.Empty<LightmapData>();
    }
}
