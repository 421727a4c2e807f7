using CoreBase;
using Tideline.Engine;

namespace CoreGameMain;

/// <summary>The entry component of the first scene: loads the configuration, caches fonts and starts the facade.</summary>
public class Main : Component
{
    protected override void OnCreated()
    {
        // Performance reporting and analytics have no counterpart here; only the background flag applies.
        AppHost.RunInBackground = true;
    }

    protected override void OnStarted()
    {
        AppConfig.appConfig = BuiltInResources.Load<AppConfig>("appConfig");
        if (AppConfig.appConfig is null)
        {
            EngineLog.Error("appconfig not set");
            return;
        }
        if (AppConfig.appConfig.Fault() is { } fault)
        {
            EngineLog.Error("appconfig: " + fault);
            AppConfig.appConfig = null;
            return;
        }
        if (AppConfig.updateModeOverride is { } updateMode) AppConfig.appConfig.updateMode = updateMode;
        EngineLog.Info("appConfig loaded");
        foreach (var name in AppConfig.appConfig.cacheFonts)
            Util.AddCacheFont(BuiltInResources.Load<FontAsset>("Font/" + name), name);
        SceneObject.AddComponent<LocalResLoaderImpl>();
        AppFacade.Instance.StartUp();
    }
}
