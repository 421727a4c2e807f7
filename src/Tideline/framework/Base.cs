using Tideline.Engine;

namespace CoreBase;

/// <summary>A component that finds managers by registered name on first use and keeps the references.</summary>
public class Base : Component
{
    AppFacade? m_Facade;
    LuaManager? m_LuaMgr;
    Manager? m_ResMgr;
    NetworkManager? m_NetMgr;
    SoundManager? m_SoundMgr;
    TimerManager? m_TimerMgr;
    ThreadManager? m_ThreadMgr;
    ObjectPoolManager? m_ObjectPoolMgr;
    CoroutineManager? m_CoroutineManager;
    CameraMgr? m_CameraMgr;
    DoTweenCompineAnimMgr? m_DoTweenCompineAnimMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The cached manager while it is alive; else asks the facade again (the answer may be null).</summary>
    T? Cached<T>(ref T? field, string name) where T : Component
    {
        if (EngineObject.IsUnset(field)) field = facade.GetManager<T>(name);
        return field;
    }

    public LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    /// <summary>"ResourceManager" is never registered by start-up, so this is null in a started system.</summary>
    public Manager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    public NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    public SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    public TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    public ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    public ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    public CoroutineManager? CoroutineManager => Cached(ref m_CoroutineManager, ManagerName.CoroutineManager);
    public CameraMgr? CameraMgr => Cached(ref m_CameraMgr, ManagerName.CameraMgr);
    public DoTweenCompineAnimMgr? DoTweenCompineAnimMgr => Cached(ref m_DoTweenCompineAnimMgr, ManagerName.DoTweenCompineAnimMgr);

    protected void RegisterMessage(IView view, List<string> messages) =>
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());

    protected void RemoveMessage(IView view, List<string> messages) =>
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
}

/// <summary>Base of every registered manager: empty start, frame and close steps.</summary>
public class Manager : Base, IManager
{
    public virtual void Close() { }
}
