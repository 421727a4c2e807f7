namespace CoreBase;

/// <summary>What scripts may use of the framework: configuration, utilities, the log queue, the channel-SDK handle and the managers.</summary>
internal static class FrameworkScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes: [typeof(AppConfig), typeof(AppConst), typeof(Util), typeof(EventHandle), typeof(LoggerHelper)],
        Managers:
        [
            typeof(GameManager), typeof(PanelManager), typeof(SoundManager), typeof(ObjectPoolManager), typeof(CoroutineManager),
            typeof(CameraMgr), typeof(AppMessageLooper), typeof(PhysicsMgr), typeof(SceneWorldUnitMgr), typeof(SceneWorkManager),
            typeof(DoTweenCompineAnimMgr), typeof(UIEffectManager), typeof(LocalisationManager), typeof(MapDataManager), typeof(EventHandle),
        ],
        Hidden:
        [
            // The command line's choice of update mode: start-up reads it again after a restart.
            (typeof(AppConfig), nameof(AppConfig.updateModeOverride)),
            // The log queue's lifecycle hooks and its engine-log subscriber: each Init would subscribe once more.
            (typeof(LoggerHelper), nameof(LoggerHelper.Startup)),
            (typeof(LoggerHelper), nameof(LoggerHelper.Init)),
            (typeof(LoggerHelper), nameof(LoggerHelper.LogHandler)),
        ]);
}
