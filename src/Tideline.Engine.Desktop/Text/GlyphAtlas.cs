using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// One texture that glyphs are added to as they are first needed, packed in rows. Added glyphs are
/// copied into a kept image and the changed rows uploaded once before the glyphs are drawn; a full
/// atlas doubles its height, keeping every glyph where it was, so nothing is rasterised again.
/// A small opaque white block in the first corner lets untextured quads be drawn from the atlas too,
/// so images between texts need no texture switch (each switch splits the batch into another draw call).
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    const int Padding = 2;
    public const int Width = 1024;
    const int FirstHeight = 128;
    const int MaxHeight = 8192;
    // Wide enough that even filtered sampling at its centre reads only white.
    const int SolidSize = 4;

    /// <summary>The centre of the opaque white block, in pixels: sampled there, the atlas draws a plain colour.</summary>
    public static readonly System.Numerics.Vector2 SolidTexel = new(Padding + SolidSize / 2f, Padding + SolidSize / 2f);

    // Gray-alpha pixels: white, with the glyph's coverage as alpha.
    byte[] _pixels;
    int _height;
    int _x = Padding + SolidSize + 2 * Padding, _y = Padding, _rowHeight = SolidSize;
    int _dirtyTop = int.MaxValue, _dirtyBottom = -1;
    Texture2D _texture;
    bool _uploaded;

    public GlyphAtlas()
    {
        _height = FirstHeight;
        _pixels = Blank(Width * _height);
        for (int row = 0; row < SolidSize; row++)
            for (int col = 0; col < SolidSize; col++)
                _pixels[2 * ((Padding + row) * Width + Padding + col) + 1] = 255;
    }

    public int Height => _height;

    static byte[] Blank(int pixels)
    {
        var data = new byte[pixels * 2];
        for (int p = 0; p < pixels; p++) data[2 * p] = 255;
        return data;
    }

    /// <summary>Places a rasterised glyph (8-bit coverage); false when the atlas cannot grow to hold it.</summary>
    public bool TryAdd(Image glyph, out Rectangle rect)
    {
        rect = default;
        int w = glyph.Width, h = glyph.Height;
        if (w + 2 * Padding > Width) return false;
        if (_x + w + Padding > Width)
        {
            _x = Padding;
            _y += _rowHeight + 2 * Padding;
            _rowHeight = 0;
        }
        while (_y + h + Padding > _height)
            if (!Grow()) return false;
        rect = new Rectangle(_x, _y, w, h);
        if (glyph.Data != null && glyph.Format == PixelFormat.UncompressedGrayscale)
        {
            var coverage = (byte*)glyph.Data;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                    _pixels[2 * ((_y + row) * Width + _x + col) + 1] = coverage[row * w + col];
        }
        _dirtyTop = Math.Min(_dirtyTop, _y);
        _dirtyBottom = Math.Max(_dirtyBottom, _y + h);
        _x += w + 2 * Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    bool Grow()
    {
        if (_height * 2 > MaxHeight) return false;
        var grown = Blank(Width * _height * 2);
        Array.Copy(_pixels, grown, _pixels.Length);
        _pixels = grown;
        _height *= 2;
        ReleaseTexture();
        return true;
    }

    /// <summary>The texture with every added glyph on it: the changed rows are uploaded, or the whole image after a growth.</summary>
    public Texture2D Texture
    {
        get
        {
            if (!_uploaded)
            {
                fixed (byte* data = _pixels)
                    _texture = Raylib.LoadTextureFromImage(new Image { Data = data, Width = Width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
                _uploaded = true;
                _dirtyBottom = -1;
                _dirtyTop = int.MaxValue;
            }
            else if (_dirtyBottom >= 0)
            {
                fixed (byte* data = _pixels)
                    Raylib.UpdateTextureRec(_texture, new Rectangle(0, _dirtyTop, Width, _dirtyBottom - _dirtyTop), data + 2 * _dirtyTop * Width);
                _dirtyBottom = -1;
                _dirtyTop = int.MaxValue;
            }
            return _texture;
        }
    }

    void ReleaseTexture()
    {
        if (!_uploaded) return;
        // Quads already batched with the old texture are drawn before it goes.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(_texture);
        _uploaded = false;
    }

    public void Dispose() => ReleaseTexture();
}
