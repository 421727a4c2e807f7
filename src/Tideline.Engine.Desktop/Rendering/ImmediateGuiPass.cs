/*
 * Replays the frame's recorded GUI commands in order, so later ones cover earlier ones. Render
 * keeps one scissor open across neighbouring commands with equal clips and sends text to DrawText,
 * which places each line and leaves its glyphs to DrawLine. Rectangles reach Raylib unconverted,
 * so they are already window pixels from the top left.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>Draws what the GUI hooks recorded this frame, over the canvases, each command clipped to its area.</summary>
internal sealed class ImmediateGuiPass(FontLibrary fonts) : IRenderPass
{
    public const string Name = "immediate GUI";
    const float Padding = 4f;

    public void Render(Runtime runtime)
    {
        var commands = runtime.Gui.Commands;
        if (commands.Length == 0) return;
        RectF? clip = null;
        foreach (ref readonly var command in commands)
        {
            // The null start differs from any command's clip, so the first command opens a scissor
            // and the call after the loop has one to close.
            if (clip != command.Clip)
            {
                if (clip is not null) Raylib.EndScissorMode();
                clip = command.Clip;
                Raylib.BeginScissorMode((int)command.Clip.X, (int)command.Clip.Y, (int)command.Clip.Width, (int)command.Clip.Height);
            }
            if (command.Kind == GuiCommandKind.Box)
                Raylib.DrawRectangleRec(new Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height), command.Color.ToRaylib());
            else
                DrawText(command);
        }
        Raylib.EndScissorMode();
    }

    /// <summary>Glyph by glyph from the font library's atlases, a line the font size tall; carriage returns are skipped.</summary>
    void DrawText(in GuiCommand command)
    {
        int size = Math.Max(1, command.FontSize);
        var text = command.Text.AsSpan();
        var tint = command.Color.ToRaylib();
        int lines = text.Count('\n') + 1;
        // Centres the block of lines: two lines of size 16 in a rectangle at Y 10, 50 tall, start
        // at 10 + (50 - 32) / 2 = 19.
        float top = command.Rect.Y + (command.Centred ? (command.Rect.Height - lines * size) / 2f : 0f);
        foreach (var line in text.EnumerateLines())
        {
            float left = command.Rect.X + (command.Centred ? (command.Rect.Width - Width(command.Font, size, line)) / 2f : Padding);
            DrawLine(command.Font, size, line, MathF.Round(left), MathF.Round(top), tint);
            top += size;
        }
    }

    float Width(string font, int size, ReadOnlySpan<char> line)
    {
        float width = 0;
        // Must skip the same runes as DrawLine, or centred lines shift sideways.
        foreach (var rune in line.EnumerateRunes())
            if (!Rune.IsControl(rune)) width += fonts.GetGlyph(font, size, rune.Value).Advance;
        return width;
    }

    void DrawLine(string font, int size, ReadOnlySpan<char> line, float left, float top, Raylib_cs.Color tint)
    {
        float pen = left;
        foreach (var rune in line.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            var glyph = fonts.GetGlyph(font, size, rune.Value);
            var source = fonts.Source(font, size, rune.Value);
            // A glyph without area, such as a space, draws nothing but still moves the pen.
            if (glyph.Width > 0 && glyph.Height > 0)
                Raylib.DrawTexturePro(source.Texture, source.Rect, new Rectangle(pen + glyph.Left, top + glyph.Top, glyph.Width, glyph.Height), Vector2.Zero, 0f, tint);
            pen += glyph.Advance;
        }
    }
}
