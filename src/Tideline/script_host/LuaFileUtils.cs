namespace CoreBase;

/// <summary>A registered package of scripts: text assets by name, unloaded with everything loaded from it.</summary>
public interface IScriptPackage
{
    /// <summary>A copy of the bytes of the named text asset (the loaded asset is released at once), or null.</summary>
    byte[]? ReadTextAsset(string assetName);

    void Unload();
}

/// <summary>The script reader: search paths with "?" for the module path, and registered script packages by key.</summary>
public class LuaFileUtils
{
    static LuaFileUtils? instance;

    public bool beZip;
    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, IScriptPackage> zipMap = new();

    /// <summary>The current reader; a plain one is made when none is set.</summary>
    public static LuaFileUtils Instance
    {
        get => instance ??= new LuaFileUtils();
        protected set => instance = value;
    }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>Registers a package under a key; an earlier one under the key is replaced without being unloaded.</summary>
    public void AddSearchBundle(string name, IScriptPackage bundle) => zipMap[name] = bundle;

    public void RemoveSearchBundle(string name)
    {
        var key = name.ToLowerInvariant();
        if (zipMap.Remove(key, out var bundle)) bundle.Unload();
    }

    /// <summary>Unloads the packages of one module: its top key and the keys of its folders, not those of a module whose name merely starts the same.</summary>
    public void RemoveMudleSearchBundle(string mudle)
    {
        var key = "lua" + AppConst.LuaAssetBundlePathChr + mudle.ToLowerInvariant();
        var folderPrefix = key + AppConst.LuaAssetBundlePathChr;
        foreach (var name in zipMap.Keys.ToArray())
        {
            if (name != key && !name.StartsWith(folderPrefix, StringComparison.Ordinal)) continue;
            zipMap.Remove(name, out var bundle);
            bundle!.Unload();
        }
    }

    /// <summary>
    /// The first file under the search paths for a module path ("ui/login" or "ui/login.lua"), or
    /// null. A path that is rooted or climbs out with ".." finds nothing.
    /// </summary>
    public string? FindFile(string fileName)
    {
        if (fileName.Length == 0 || !IsRelativeModulePath(fileName)) return null;
        if (!fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName.Replace('.', '/') + ".lua";
        foreach (var pattern in searchPaths)
        {
            var path = pattern.Replace("?", fileName);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static bool IsRelativeModulePath(string name) =>
        !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Split('/').Contains("..");

    /// <summary>The bytes of the module's file under the search paths, or null.</summary>
    public virtual byte[]? ReadFile(string fileName) => FindFile(fileName) is { } path ? File.ReadAllBytes(path) : null;

    /// <summary>When this is the current reader: forgets the search paths and unloads every registered package.</summary>
    public virtual void Dispose()
    {
        if (instance is null) return;
        instance = null;
        searchPaths.Clear();
        foreach (var bundle in zipMap.Values) bundle.Unload();
        zipMap.Clear();
    }
}

/// <summary>The reader <c>LuaManager</c> creates: registered packages first, then the search paths.</summary>
public class LuaLoader : LuaFileUtils
{
    public LuaLoader()
    {
        Instance = this;
        beZip = AppConfig.appConfig?.updateMode == true;
    }

    /// <summary>The module's bytes from a registered package only, or null (folders are not searched).</summary>
    public byte[]? ReadRegisteredPackage(string fileName) =>
        zipMap.TryGetValue(GetLuaBundleName(fileName), out var bundle) ? bundle.ReadTextAsset(GetLuaBunldeAssetName(fileName)) : null;

    public override byte[]? ReadFile(string fileName)
    {
        var key = GetLuaBundleName(fileName);
        if (zipMap.TryGetValue(key, out var bundle)) return bundle.ReadTextAsset(GetLuaBunldeAssetName(fileName));
        return base.ReadFile(fileName);
    }

    /// <summary>The package key of a module path: "lua" for the top level, else "lua$" and the lower-cased folder with "/" as '$' (ui/login/panel: lua$ui$login).</summary>
    public static string GetLuaBundleName(string fileName)
    {
        var sb = StringBuilderCache.Acquire(256);
        sb.Append("lua");
        int slash = fileName.LastIndexOf('/');
        if (slash > 0) sb.Append(AppConst.LuaAssetBundlePathChr).Append(fileName[..slash].ToLowerInvariant());
        sb.Replace('/', AppConst.LuaAssetBundlePathChr);
        return StringBuilderCache.GetStringAndRelease(sb);
    }

    /// <summary>The asset name of a module path inside its package: the last part, with ".lua".</summary>
    public static string GetLuaBunldeAssetName(string fileName)
    {
        int slash = fileName.LastIndexOf('/');
        var name = slash > 0 ? fileName[(slash + 1)..] : fileName;
        return fileName.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }
}
