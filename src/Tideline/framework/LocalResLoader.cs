using System.Collections;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Loading of editor-side assets by path.</summary>
public abstract class LocalResLoaderInterface : Component
{
    public virtual T? LoadAssetAtPath<T>(string assetPath) where T : Asset => null;

    public virtual Hashtable? LoadAllAssetAtPath<T>(string assetPath) where T : Asset => null;

    public Asset? LoadObjectAssetAtPath(string assetPath) => LoadAssetAtPath<Asset>(assetPath);

    public Hashtable? LoadAllObjectAssetAtPath(string assetPath) => LoadAllAssetAtPath<Asset>(assetPath);
}

/// <summary>The loader installed on devices: editor assets are not available there.</summary>
public class LocalResLoaderImpl : LocalResLoaderInterface
{
    public override T? LoadAssetAtPath<T>(string assetPath) where T : class
    {
        EngineLog.Error("LocalResLoaderImpl only editor mode can load local resource!");
        return null;
    }

    public override Hashtable? LoadAllAssetAtPath<T>(string assetPath) where T : class
    {
        EngineLog.Error("LocalResLoaderImpl only editor mode can load local resource!");
        return null;
    }
}
