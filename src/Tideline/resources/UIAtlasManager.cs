using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Process-wide registry of loaded sprite atlases by name, where stripped UI templates find their
/// sprites again. Entries hold atlases by reference only and outlive scene loads.
/// </summary>
public class UIAtlasManager
{
    static readonly Dictionary<string, SpriteAtlasAsset> dicAtlas = new(StringComparer.Ordinal);

    /// <summary>Registers the atlas under its name; a name already present keeps its first atlas.</summary>
    public static void AddAtlas(SpriteAtlasAsset atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!dicAtlas.TryAdd(atlas.Name, atlas))
            EngineLog.Info($"atlas already exist {atlas.Name}");
    }

    public static SpriteAtlasAsset? GetAtlas(string key)
    {
        if (dicAtlas.TryGetValue(key, out var atlas)) return atlas;
        EngineLog.Info($"atlas not exist {key}");
        return null;
    }

    internal static IEnumerable<SpriteAtlasAsset> Atlases => dicAtlas.Values;

    public static void RemoveAtlas(string key) => dicAtlas.Remove(key);

    public static void Clear() => dicAtlas.Clear();
}
