using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Sends a graphic's mesh to the batch: each vertex from the graphic's local space through the canvas
/// to window pixels, its colour multiplied by the graphic's tint (its state, faded by the canvas groups above), its texture coordinate mapped into
/// the source rectangle of the texture (pixels from the top left). Triangles go as quads with the last
/// corner twice: the batch keeps a texture set before it only for quads. A mesh without a texture is
/// drawn from the white block of the glyph atlas a text was just drawn from, when there is one, so that
/// a canvas of images and texts stays one draw call instead of one per change of texture.
/// </summary>
internal static class MeshPainter
{
    const int TrianglesPerBatchCheck = 1000;

    // Set only by a text just drawn and cleared around each canvas pass: an atlas can be unloaded when it grows between frames.
    static Texture2D? _solidAtlas;

    public static void ShareSolid(Texture2D atlas) => _solidAtlas = atlas;

    public static void ForgetSolid() => _solidAtlas = null;

    public static void Draw(VertexBuffer mesh, Matrix3x2 toCanvas, CanvasSpace space, Color tint, Texture2D? texture, Rectangle source)
    {
        uint id = Rlgl.GetTextureIdDefault();
        float width = 1, height = 1;
        var plain = Vector2.Zero;
        if (texture is { } t)
        {
            id = t.Id;
            width = t.Width;
            height = t.Height;
        }
        else if (_solidAtlas is { } atlas)
        {
            id = atlas.Id;
            plain = GlyphAtlas.SolidTexel / new Vector2(atlas.Width, atlas.Height);
        }
        Rlgl.SetTexture(id);
        for (int first = 0; first < mesh.IndexCount; first += 3 * TrianglesPerBatchCheck)
        {
            int end = Math.Min(mesh.IndexCount, first + 3 * TrianglesPerBatchCheck);
            Rlgl.CheckRenderBatchLimit((end - first) / 3 * 4);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = first; i < end; i++)
            {
                var v = mesh.GetVertex(mesh.GetIndex(i));
                Colour(v.Color, tint);
                if (texture is null) Rlgl.TexCoord2f(plain.X, plain.Y);
                else Rlgl.TexCoord2f((source.X + v.UV.X * source.Width) / width, (source.Y + (1 - v.UV.Y) * source.Height) / height);
                var p = space.ToWindow(Vector2.Transform(v.Position, toCanvas));
                Rlgl.Vertex2f(p.X, p.Y);
                if (i % 3 == 2) Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public static void Colour(Color color, Color tint)
    {
        var c = (color * tint).ToRaylib();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }
}

/// <summary>Any graphic without a drawer of its own: its mesh in its colours, on its material's main texture when it has one.</summary>
internal sealed class MeshDrawer(TextureLibrary? textures = null) : IGraphicDrawer
{
    public void Draw(Graphic graphic, CanvasSpace space, Color tint)
    {
        var texture = graphic.Material?.MainTexture is { Length: > 0 } name ? textures?.Get(name) : null;
        var source = texture is { } t ? new Rectangle(0, 0, t.Width, t.Height) : default;
        MeshPainter.Draw(graphic.Mesh, graphic.Rect!.LocalToCanvasMatrix, space, tint, texture, source);
    }
}

/// <summary>An image: its sprite's rectangle of the atlas, or its whole texture, or a plain colour.</summary>
internal sealed class ImageDrawer(TextureLibrary textures) : IGraphicDrawer
{
    public void Draw(Graphic graphic, CanvasSpace space, Color tint)
    {
        var image = (ImageGraphic)graphic;
        Texture2D? texture = null;
        Rectangle source = default;
        if (image.Sprite is { } sprite && textures.Get(sprite.Texture) is { } atlas)
        {
            texture = atlas;
            source = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        }
        else if (image.Texture.Length > 0 && textures.Get(image.Texture) is { } whole)
        {
            texture = whole;
            source = new Rectangle(0, 0, whole.Width, whole.Height);
        }
        MeshPainter.Draw(image.Mesh, image.Rect!.LocalToCanvasMatrix, space, tint, texture, source);
    }
}

/// <summary>
/// Text: each glyph quad of the mesh drawn from the glyph's place on its font's atlas. The corners
/// are whole window pixels, so a glyph's texels land one to one on the screen and stay sharp.
/// </summary>
internal sealed class TextDrawer(FontLibrary fonts) : IGraphicDrawer
{
    public void Draw(Graphic graphic, CanvasSpace space, Color tint)
    {
        var label = (TextGraphic)graphic;
        // Building the mesh may grow an atlas and unload the texture shared before.
        MeshPainter.ForgetSolid();
        var mesh = label.Mesh;
        var glyphs = label.Glyphs;
        var toCanvas = label.Rect!.LocalToCanvasMatrix;
        GlyphSource source = default;
        for (int g = 0; g < glyphs.Count && 4 * g + 3 < mesh.VertexCount; g++)
        {
            var glyph = glyphs[g];
            source = fonts.Source(label.Font, glyph.PixelSize, glyph.CodePoint);
            Rlgl.SetTexture(source.Texture.Id);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int corner = 0; corner < 4; corner++)
                Corner(mesh.GetVertex(4 * g + corner), corner, source, toCanvas, space, tint);
            Rlgl.End();
        }
        if (source.HasSolid) MeshPainter.ShareSolid(source.Texture);
        Rlgl.SetTexture(0);
    }

    /// <summary>Corners go bottom left, top left, top right, bottom right, as the mesh builds them.</summary>
    static void Corner(UIVertex v, int corner, GlyphSource source, Matrix3x2 toCanvas, CanvasSpace space, Color tint)
    {
        var rect = source.Rect;
        float u = corner is 2 or 3 ? rect.X + rect.Width : rect.X;
        float t = corner is 1 or 2 ? rect.Y : rect.Y + rect.Height;
        MeshPainter.Colour(v.Color, tint);
        Rlgl.TexCoord2f(u / source.Texture.Width, t / source.Texture.Height);
        var p = space.ToWindow(Vector2.Transform(v.Position, toCanvas));
        Rlgl.Vertex2f(MathF.Round(p.X), MathF.Round(p.Y));
    }
}
