using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>What scripts use to reach the managers by name and to wrap Lua functions as native callbacks.</summary>
public static class LuaHelper
{
    static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);

    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);
    /// <summary>"ResourceManager" is never registered, so this is null in a started system.</summary>
    public static Manager? GetResManager() => Get<Manager>(ManagerName.Resource);
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);
    public static ObjectPoolManager? GetPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);
    public static MyResourceManager? GetMyResourceManager() => Get<MyResourceManager>(ManagerName.MyResource);
    public static CoroutineManager? GetCoroutineManager() => Get<CoroutineManager>(ManagerName.CoroutineManager);
    public static CameraMgr? GetCameraMgr() => Get<CameraMgr>(ManagerName.CameraMgr);
    public static AppMessageLooper? GetAppMessageLooper() => Get<AppMessageLooper>(ManagerName.AppMessageLooper);
    public static PhysicsMgr? GetPhysicsMgr() => Get<PhysicsMgr>(ManagerName.PhysicsMgr);
    public static SceneWorldUnitMgr? GetSceneWorldUnitMgr() => Get<SceneWorldUnitMgr>(ManagerName.SceneWorldUnitMgr);
    public static SceneWorkManager? GetSceneWorkManager() => Get<SceneWorkManager>(ManagerName.SceneWorkManager);
    public static DoTweenCompineAnimMgr? GetDoTweenCompineAnimMgr() => Get<DoTweenCompineAnimMgr>(ManagerName.DoTweenCompineAnimMgr);
    public static UIEffectManager? GetUIEFfectAnimMgr() => Get<UIEffectManager>(ManagerName.UIEffectManager);
    public static LocalisationManager? GetLocalizationMgr() => Get<LocalisationManager>(ManagerName.LocalisationMgr);
    public static MapDataManager? GetMapDataManager() => Get<MapDataManager>(ManagerName.MapDataMgr);
    public static EventHandle? GetQuickSDKHandle() => Get<EventHandle>(ManagerName.QuickSDKHandle);

    /// <summary>The type of this program's own code with that full name, or null; scripts can hold it and pass it back, nothing more.</summary>
    public static Type? GetType(string classname) =>
        typeof(LuaHelper).Assembly.GetType(classname) ?? typeof(EngineObject).Assembly.GetType(classname);

    /// <summary>A callback without arguments that calls the Lua function; the same function gives the same callback.</summary>
    public static Action Action(LuaFunction func) => func.ToDelegate<Action>();

    /// <summary>Calls the function with one script byte buffer of the bytes and the length; a length the array does not hold fails.</summary>
    public static void OnCallLuaFunc(byte[] data_buffer, int data_Length, LuaFunction? func)
    {
        if ((uint)data_Length > (uint)data_buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(data_Length), data_Length, $"OnCallLuaFunc: the array holds {data_buffer.Length} bytes");
        func?.Call(new LuaByteBuffer(data_buffer, data_Length));
        EngineLog.Warning("OnCallLuaFunc length:>>" + data_buffer.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    public static void QuitGame(int code) => AppHost.Quit(code);

    /// <summary>Calls the callback at once; the wait of <paramref name="millSeconds"/> that follows has nothing after it, so it is not made.</summary>
    public static void RunTestUniTask(Action? callback, int millSeconds) => callback?.Invoke();
}
