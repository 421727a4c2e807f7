using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// One sound playing: a source's clip or a one-shot at a position. Voices are reused once they end;
/// <see cref="Generation"/> tells one use from the next.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    public AudioClipAsset Clip { get; internal set; } = null!;
    public float Volume { get; internal set; }
    public bool Loop { get; internal set; }
    public Vector3 Position { get; internal set; }
    public bool Playing { get; internal set; }
    public int Generation { get; internal set; }

    /// <summary>What the backend keeps for this voice while it plays (a native sound handle).</summary>
    public object? BackendState { get; set; }

    /// <summary>Clock time at which the clip last started from its beginning.</summary>
    internal double StartedAt;
}
