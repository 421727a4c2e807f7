using Tideline.Engine;

namespace CoreBase;

/// <summary>Base of every command; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>Registers the other commands and adds the twenty managers to the host object, in order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.RegisterCommand(NotiConst.SHUT_DOWN, typeof(ShutDownCommand));

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<MyResourceManager>(ManagerName.MyResource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<CoroutineManager>(ManagerName.CoroutineManager);
        facade.AddManager<AppMessageLooper>(ManagerName.AppMessageLooper);
        facade.AddManager<SceneWorldUnitMgr>(ManagerName.SceneWorldUnitMgr);
        facade.AddManager<SceneWorkManager>(ManagerName.SceneWorkManager);
        facade.AddManager<PhysicsMgr>(ManagerName.PhysicsMgr);
        facade.AddManager<CameraMgr>(ManagerName.CameraMgr);
        facade.AddManager<DoTweenCompineAnimMgr>(ManagerName.DoTweenCompineAnimMgr);
        facade.AddManager<UIEffectManager>(ManagerName.UIEffectManager);
        facade.AddManager<LocalisationManager>(ManagerName.LocalisationMgr);
        facade.AddManager<MapDataManager>(ManagerName.MapDataMgr);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<EventHandle>(ManagerName.QuickSDKHandle);
    }
}

/// <summary>Destroys every manager, forgets the city's registries and reloads the first scene, whose entry component starts the system again.</summary>
public class ShutDownCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        facade.RemoveAllManager();
        // The city's registries describe the old session's plots and tiles; the next start-up builds its own.
        CityProcessState.Reset();
        Runtime.Current.LoadScene(0);
    }
}

/// <summary>Delivers a socket event as OnSocketEvent(table, evtId, arg) of the Lua table that owns the socket.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not MessgeEvent { luaTable: { } table } evt) return;
        Util.CallTableMethod(table, "OnSocketEvent", table, evt.evtId, evt.arg);
    }
}
