using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>Built-in textures by resource path, loaded on first use and kept until disposed.</summary>
internal sealed class TextureLibrary : IDisposable
{
    readonly Dictionary<string, Texture2D?> _textures = new();
    readonly Dictionary<TextureAsset, Texture2D?> _assetTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture, or null when it is missing (logged once per path).</summary>
    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var known)) return known;
        Texture2D? texture = null;
        var asset = BuiltInResources.Load<TextureAsset>(path);
        if (asset is null) EngineLog.Error($"Texture \"{path}\" not found among the built-in resources");
        else
        {
            var loaded = Raylib.LoadTexture(asset.FilePath);
            if (loaded.Id == 0) EngineLog.Error($"Texture \"{path}\" could not be read from {asset.FilePath}");
            else texture = loaded;
        }
        _textures[path] = texture;
        return texture;
    }

    /// <summary>The texture of an asset (a file or an encoded image held in memory), or null when it cannot be read (logged once).</summary>
    public Texture2D? Get(TextureAsset asset)
    {
        if (_assetTextures.TryGetValue(asset, out var known)) return known;
        Texture2D? texture = null;
        var image = asset.EncodedImage is { } encoded ? Raylib.LoadImageFromMemory(asset.Format, encoded) : Raylib.LoadImage(asset.FilePath);
        if (image.Width == 0) EngineLog.Error($"Texture \"{asset.Name}\" could not be read");
        else texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _assetTextures[asset] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values.Concat(_assetTextures.Values))
            if (texture is { } t) Raylib.UnloadTexture(t);
        _textures.Clear();
        _assetTextures.Clear();
    }
}
