using System.Numerics;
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

    void DrawText(in GuiCommand command)
    {
        int size = Math.Max(1, command.FontSize);
        var font = fonts.Get(command.Font, size, command.Text);
        // The built-in font is a small bitmap font that needs extra spacing.
        float spacing = font.IsDefault ? size / 10f : 0f;
        var color = command.Color.ToRaylib();
        var lines = command.Text.Split('\n');
        float top = command.Rect.Y + (command.Centred ? (command.Rect.Height - lines.Length * size) / 2f : 0f);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            float left = command.Rect.X + Padding;
            if (command.Centred) left = command.Rect.X + (command.Rect.Width - Raylib.MeasureTextEx(font.Font, line, size, spacing).X) / 2f;
            // Whole pixels keep glyphs sharp.
            Raylib.DrawTextEx(font.Font, line, new Vector2(MathF.Round(left), MathF.Round(top + i * size)), size, spacing, color);
        }
    }
}
