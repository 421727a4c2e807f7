namespace Tideline.Engine;

public enum LoadSceneMode
{
    /// <summary>Everything not kept across loads is destroyed first, and the new scene becomes the active one.</summary>
    Single,
    /// <summary>The scene is built beside those already loaded.</summary>
    Additive,
}

/// <summary>A loaded scene: its name in the scene file, its index in the scene list and a handle unique to this load.</summary>
public readonly record struct Scene(string Name, int BuildIndex, int Handle)
{
    /// <summary>"No scene": the active scene before the first load and after the last unload.</summary>
    public static readonly Scene None = new("", -1, 0);

    public bool IsValid => Handle != 0;
}

/// <summary>
/// The scenes of a runtime: loads and unloads (at the end of the frame, or now), the active scene,
/// and the events they raise: a scene unloaded, the active scene changed, a scene loaded with its mode.
/// </summary>
public sealed class LoadedScenes
{
    readonly Runtime _runtime;
    readonly List<(Scene Scene, List<SceneObject> Roots)> _loaded = new();
    readonly List<(int Index, LoadSceneMode Mode)> _pendingLoads = new();
    readonly List<Scene> _pendingUnloads = new();
    int _lastHandle;

    internal LoadedScenes(Runtime runtime) => _runtime = runtime;

    /// <summary>The scenes of the current runtime, for scripts.</summary>
    public static LoadedScenes Current => Runtime.Current.Scenes;

    public event Action<Scene, Scene>? ActiveSceneChanged;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene { get; private set; } = Scene.None;

    public int Count => _loaded.Count;

    public Scene this[int index] => _loaded[index].Scene;

    /// <summary>Loads a scene by index at the end of the frame.</summary>
    public void Load(int index, LoadSceneMode mode)
    {
        CheckIndex(index);
        _pendingLoads.Add((index, mode));
    }

    /// <summary>Unloads a loaded scene at the end of the frame: its objects not kept across loads are destroyed.</summary>
    public void Unload(Scene scene) => _pendingUnloads.Add(scene);

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public bool SetActive(Scene scene)
    {
        if (!_loaded.Exists(s => s.Scene == scene)) return false;
        ChangeActive(scene);
        return true;
    }

    /// <summary>Builds a scene now; a single load first destroys what is not kept and unloads every scene.</summary>
    public Scene LoadNow(int index, LoadSceneMode mode)
    {
        CheckIndex(index);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var root in _runtime.Roots.ToArray())
                if (!root.SceneObject.KeptAcrossLoads && !root.IsDestroyed)
                    root.SceneObject.DestroyNow();
            // Baked lightmaps belong to the scenes that brought them.
            _runtime.Rendering.Lightmaps = Array.Empty<LightmapData>();
            var unloaded = _loaded.ConvertAll(s => s.Scene);
            _loaded.Clear();
            foreach (var scene in unloaded) Raise(SceneUnloaded, scene);
        }
        var (name, roots) = SceneBuilder.BuildScene(_runtime.SceneFiles[index]);
        var loaded = new Scene(name, index, ++_lastHandle);
        _loaded.Add((loaded, roots));
        if (mode == LoadSceneMode.Single || !ActiveScene.IsValid) ChangeActive(loaded);
        Raise(SceneLoaded, loaded, mode);
        return loaded;
    }

    public void UnloadNow(Scene scene)
    {
        int at = _loaded.FindIndex(s => s.Scene == scene);
        if (at < 0)
        {
            EngineLog.Warning($"Scene \"{scene.Name}\" is not loaded and cannot be unloaded");
            return;
        }
        var roots = _loaded[at].Roots;
        _loaded.RemoveAt(at);
        foreach (var root in roots)
            if (!root.KeptAcrossLoads && !root.IsDestroyed && root.Transform.Parent is null)
                root.DestroyNow();
        Raise(SceneUnloaded, scene);
        if (ActiveScene == scene) ChangeActive(_loaded.Count > 0 ? _loaded[0].Scene : Scene.None);
    }

    /// <summary>The end of the frame: unloads, then loads, in the order they were asked for.</summary>
    internal void RunPending()
    {
        if (_pendingUnloads.Count == 0 && _pendingLoads.Count == 0) return;
        var unloads = _pendingUnloads.ToArray();
        var loads = _pendingLoads.ToArray();
        _pendingUnloads.Clear();
        _pendingLoads.Clear();
        foreach (var scene in unloads) UnloadNow(scene);
        foreach (var (index, mode) in loads) LoadNow(index, mode);
    }

    void ChangeActive(Scene scene)
    {
        var previous = ActiveScene;
        ActiveScene = scene;
        if (previous != scene) Raise(ActiveSceneChanged, previous, scene);
    }

    void CheckIndex(int index)
    {
        if (index < 0 || index >= _runtime.SceneFiles.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene with index {index}");
    }

    // Each handler is called on its own: one that fails is logged and the others still hear the event.
    static void Raise<T>(Action<T>? handlers, T a)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
            Guard(() => ((Action<T>)d)(a));
    }

    static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
            Guard(() => ((Action<T1, T2>)d)(a, b));
    }

    static void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
