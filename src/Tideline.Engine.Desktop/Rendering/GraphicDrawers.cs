using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>A filled rectangle, or its texture stretched over the rectangle and tinted by its colour.</summary>
internal sealed class ImageDrawer(TextureLibrary textures) : IGraphicDrawer
{
    public void Draw(Graphic graphic, Rectangle screenRect, CanvasSpace space)
    {
        var image = (ImageGraphic)graphic;
        var tint = image.Color.ToRaylib();
        if (image.Texture.Length > 0 && textures.Get(image.Texture) is { } texture)
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), screenRect, Vector2.Zero, 0f, tint);
        else
            Raylib.DrawRectangleRec(screenRect, tint);
    }
}

/// <summary>Text in its font, size and colour, each line placed in the rectangle by the alignment.</summary>
internal sealed class TextDrawer(FontLibrary fonts) : IGraphicDrawer
{
    public void Draw(Graphic graphic, Rectangle screenRect, CanvasSpace space)
    {
        var label = (TextGraphic)graphic;
        if (label.Text.Length == 0) return;
        int size = Math.Max(1, (int)MathF.Round(label.FontSize * space.Scale));
        var font = fonts.Get(label.Font, size, label.Text);
        // The built-in font is a small bitmap font that needs the extra spacing it is drawn with elsewhere.
        float spacing = font.IsDefault ? size / 10f : 0f;
        var color = label.Color.ToRaylib();

        // Alignments run upper-left to lower-right: column and row each at 0, 1/2 or 1 of the free space.
        float alignX = (int)label.Alignment % 3 / 2f;
        float alignY = (int)label.Alignment / 3 / 2f;
        var lines = label.Text.Split('\n');
        float top = screenRect.Y + (screenRect.Height - lines.Length * size) * alignY;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            float width = Raylib.MeasureTextEx(font.Font, line, size, spacing).X;
            float left = screenRect.X + (screenRect.Width - width) * alignX;
            // Whole pixels keep glyphs sharp.
            Raylib.DrawTextEx(font.Font, line, new Vector2(MathF.Round(left), MathF.Round(top + i * size)), size, spacing, color);
        }
    }
}
