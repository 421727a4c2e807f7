/// <summary>How a plot's material blends: opaque at rest, transparent while it is dragged.</summary>
public enum RenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}
