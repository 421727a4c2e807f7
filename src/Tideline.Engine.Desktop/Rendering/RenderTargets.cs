using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// The GPU side of the engine's render textures: made on first use, freed once released, and read
/// back for <see cref="RenderTexture.ReadPixels"/>. Main thread, with the window open.
/// </summary>
internal sealed class RenderTargets : IRenderTextureReader, IDisposable
{
    readonly Dictionary<RenderTexture, RenderTexture2D> _gpu = new();
    readonly List<RenderTexture> _released = new();

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (_gpu.TryGetValue(texture, out var known)) return known;
        var made = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        _gpu[texture] = made;
        return made;
    }

    public void FreeReleased()
    {
        foreach (var (texture, _) in _gpu)
            if (texture.IsReleased) _released.Add(texture);
        foreach (var texture in _released)
        {
            Raylib.UnloadRenderTexture(_gpu[texture]);
            _gpu.Remove(texture);
        }
        _released.Clear();
    }

    /// <summary>GL keeps a texture's rows bottom up, as the engine's screen does: no flip.</summary>
    public unsafe bool ReadPixels(RenderTexture texture, Span<Color> into)
    {
        if (!_gpu.TryGetValue(texture, out var gpu)) return false;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        var colors = Raylib.LoadImageColors(image);
        for (int i = 0, n = texture.Width * texture.Height; i < n; i++)
            into[i] = new Color(colors[i].R / 255f, colors[i].G / 255f, colors[i].B / 255f, colors[i].A / 255f);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return true;
    }

    public void Dispose()
    {
        foreach (var gpu in _gpu.Values) Raylib.UnloadRenderTexture(gpu);
        _gpu.Clear();
    }
}
