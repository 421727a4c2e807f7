namespace Tideline.Engine;

/// <summary>
/// The 32 object layers and their names. A layer mask has bit n set for layer n; queries and
/// cameras take masks, content and scripts usually name layers.
/// </summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int AllMask = -1;
    /// <summary>Every layer but "Ignore Raycast": what a query meets unless told otherwise.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    readonly string[] _names = new string[Count];

    public Layers()
    {
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[4] = "Water";
        _names[UI] = "UI";
    }

    /// <summary>The layer's name; empty for an unnamed layer or an index outside 0..31.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The index of the named layer; −1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (name.Length == 0) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31");
        _names[layer] = name;
    }

    public static bool InMask(int layer, int mask) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}
