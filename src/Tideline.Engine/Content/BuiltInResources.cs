/*
 * Turns a path and an asset type into a loaded asset, looking under the "Resources" folder of the
 * host's content path. The static class forwards to the cache of the current runtime, so what is
 * loaded belongs to that runtime. A load checks the path, looks for a live cached asset, and only
 * then probes the disk for files whose suffix fits the type. The cache's lock is held through the
 * disk read, so threads asking for the same key at once share one instance.
 */
using System.Text.Json;

namespace Tideline.Engine;

/// <summary>
/// Resources shipped with the application, loaded by path under "Resources/" of the content
/// folder. The file's suffix says what it holds; a missing resource gives null.
/// </summary>
public static class BuiltInResources
{
    public static T? Load<T>(string path) where T : Asset => (T?)Runtime.Current.Resources.Load(path, typeof(T));

    public static Asset? Load(string path, Type type) => Runtime.Current.Resources.Load(path, type);

    /// <summary>Forgets loaded assets; the next load reads the files again.</summary>
    public static void UnloadAll() => Runtime.Current.Resources.UnloadAll();
}

/// <summary>The built-in resources one runtime has loaded, read from its host's content folder; any thread.</summary>
public sealed class BuiltInResourceCache
{
    /// <summary>
    /// The type is part of the key: one file asked for as TextAsset and as Asset gives two separate
    /// objects.
    /// </summary>
    readonly Dictionary<(string, Type), Asset> _cache = new();
    readonly ApplicationHost _host;

    internal BuiltInResourceCache(ApplicationHost host) => _host = host;

    string Root => Path.Combine(_host.ContentPath, "Resources");

    public Asset? Load(string path, Type type)
    {
        if (!IsSafeRelative(path)) { EngineLog.Error($"Resource path \"{path}\" is not a plain relative path"); return null; }
        lock (_cache)
        {
            // A destroyed asset counts as absent, so it is read again and its entry replaced.
            if (_cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed) return cached;
            var asset = LoadUncached(path, type);
            // Misses are not kept, so a file added later is found by the next load.
            if (asset is not null) _cache[(path, type)] = asset;
            return asset;
        }
    }

    public void UnloadAll()
    {
        // Only the cache's references go: assets already handed out are not destroyed, and a later
        // load gives a new instance beside them.
        lock (_cache) _cache.Clear();
    }

    /// <summary>
    /// The type Asset means any kind: each block below runs for it too, and the first file found
    /// wins in the order template, font, texture, audio, text. With both "Sea.png" and "Sea.txt",
    /// asking for "Sea" as Asset gives the texture. Data assets and shaders are found only when
    /// asked for by their own type.
    /// </summary>
    Asset? LoadUncached(string path, Type type)
    {
        string name = Path.GetFileName(path);
        string basePath = Path.Combine(Root, path);
        if (typeof(DataAsset).IsAssignableFrom(type) && type != typeof(DataAsset))
            return File.Exists(basePath + ".asset.json") ? ReadData(basePath + ".asset.json", type, name) : null;
        if (type == typeof(Template) || type == typeof(Asset))
        {
            if (File.Exists(basePath + ".template.json"))
                return new Template(name, Read<SceneObjectData>(basePath + ".template.json"));
            if (type == typeof(Template)) return null;
        }
        if (type == typeof(FontAsset) || type == typeof(Asset))
        {
            if (File.Exists(basePath + ".font.json"))
                return new FontAsset(name, Read<FontData>(basePath + ".font.json").Faces);
            if (type == typeof(FontAsset)) return null;
        }
        if (type == typeof(TextureAsset) || type == typeof(Asset))
        {
            foreach (var ext in new[] { ".png", ".jpg" })
                if (File.Exists(basePath + ext)) return new TextureAsset(name, basePath + ext);
            if (type == typeof(TextureAsset)) return null;
        }
        if (type == typeof(ShaderAsset))
            return File.Exists(basePath + ".vert") && File.Exists(basePath + ".frag")
                ? new ShaderAsset(name, File.ReadAllText(basePath + ".vert"), File.ReadAllText(basePath + ".frag"))
                : null;
        if (type == typeof(AudioClipAsset) || type == typeof(Asset))
        {
            foreach (var ext in new[] { ".wav", ".ogg" })
                if (File.Exists(basePath + ext)) return new AudioClipAsset(name, File.ReadAllBytes(basePath + ext), ext);
            if (type == typeof(AudioClipAsset)) return null;
        }
        if (type == typeof(TextAsset) || type == typeof(Asset))
        {
            foreach (var ext in new[] { ".txt", ".json", ".bytes", ".csv", ".xml" })
                if (File.Exists(basePath + ext)) return new TextAsset(name, File.ReadAllBytes(basePath + ext));
        }
        return null;
    }

    /// <summary>
    /// Malformed JSON is logged and gives null here, while Read lets the JsonException reach the
    /// caller of Load.
    /// </summary>
    static Asset? ReadData(string file, Type type, string name)
    {
        try
        {
            var asset = (Asset?)JsonSerializer.Deserialize(File.ReadAllText(file), type, DataJson.Options);
            if (asset is not null) asset.Name = name;
            return asset;
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Data asset {file} is malformed: {ex.Message}");
            return null;
        }
    }

    static T Read<T>(string file) => JsonSerializer.Deserialize<T>(File.ReadAllText(file), DataJson.Options)
                                     ?? throw new InvalidDataException($"{file} is empty");

    /// <summary>
    /// Whole segments are compared, so "a/../b" is refused and "a..b" passes. Both separators are
    /// split on whatever the platform.
    /// </summary>
    static bool IsSafeRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");

    sealed class FontData
    {
        [System.Text.Json.Serialization.JsonPropertyName("faces")] public List<string> Faces { get; set; } = new();
    }
}
