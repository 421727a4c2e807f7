using System.Numerics;
using System.Runtime.InteropServices;

namespace Tideline.Engine;

public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// World-space lines for developers, drawn over the world for the frame they were added in: the
/// list empties at the start of every frame. Bounded, so a caller that adds lines in a loop cannot
/// grow it without end; lines past the bound are dropped.
/// </summary>
public sealed class DebugLines
{
    public const int MaxLines = 10_000;

    readonly List<DebugLine> _lines = new();

    internal DebugLines() { }

    public ReadOnlySpan<DebugLine> Lines => CollectionsMarshal.AsSpan(_lines);

    public void Add(Vector3 start, Vector3 end, Color color)
    {
        if (_lines.Count < MaxLines) _lines.Add(new DebugLine(start, end, color));
    }

    internal void Clear() => _lines.Clear();
}
