using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// Forwards the runtime's scene events to Lua functions: the active scene changed (previous, new),
/// a scene loaded (scene, mode), a scene unloaded (scene). Each kind is subscribed once however
/// often its function is set; <see cref="UnInit"/> and destruction unsubscribe all and release the functions.
/// </summary>
public class SceneWorkManager : Manager
{
    LuaFunction? m_activeSceneChanged;
    LuaFunction? m_sceneLoaded;
    LuaFunction? m_sceneUnloaded;
    LoadedScenes? _subscribedTo;

    public void InitActiveSceneChanged(LuaFunction luaFunction)
    {
        Replace(ref m_activeSceneChanged, luaFunction);
        Subscribe();
    }

    public void InitSceneLoaded(LuaFunction luaFunction)
    {
        Replace(ref m_sceneLoaded, luaFunction);
        Subscribe();
    }

    public void InitSceneUnloaded(LuaFunction luaFunction)
    {
        Replace(ref m_sceneUnloaded, luaFunction);
        Subscribe();
    }

    public void UnInit()
    {
        if (_subscribedTo is { } scenes)
        {
            scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            scenes.SceneLoaded -= OnSceneLoaded;
            scenes.SceneUnloaded -= OnSceneUnloaded;
            _subscribedTo = null;
        }
        Replace(ref m_activeSceneChanged, null);
        Replace(ref m_sceneLoaded, null);
        Replace(ref m_sceneUnloaded, null);
    }

    protected override void OnDestroying() => UnInit();

    // One subscription for all three kinds: a kind without a function hears its events and does nothing.
    void Subscribe()
    {
        if (_subscribedTo is not null) return;
        var scenes = Runtime.Current.Scenes;
        scenes.ActiveSceneChanged += OnActiveSceneChanged;
        scenes.SceneLoaded += OnSceneLoaded;
        scenes.SceneUnloaded += OnSceneUnloaded;
        _subscribedTo = scenes;
    }

    static void Replace(ref LuaFunction? stored, LuaFunction? next)
    {
        if (!ReferenceEquals(stored, next)) stored?.Dispose();
        stored = next;
    }

    void OnActiveSceneChanged(Scene previous, Scene next) => m_activeSceneChanged?.Call(previous, next);

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => m_sceneLoaded?.Call(scene, mode);

    void OnSceneUnloaded(Scene scene) => m_sceneUnloaded?.Call(scene);
}
