using System.Numerics;
using Addressable;
using Tideline.Engine;
using Tideline.ScriptHost;
using Color = Tideline.Engine.Color;

namespace CoreBase;

/// <summary>
/// The script surface: the classes scripts may call (each gets a global class table) and the
/// managers whose public members scripts reach through <see cref="LuaHelper"/>.
/// </summary>
public static class CustomGenConfig
{
    public static readonly Type[] customTypeList =
    {
        // The program's own.
        typeof(AppConfig), typeof(AppConst), typeof(LuaHelper), typeof(Util), typeof(EventHandle),
        // The engine layer.
        typeof(EngineObject), typeof(Component), typeof(Transform), typeof(RectTransform), typeof(SceneObject),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(RectF),
        typeof(GameTime), typeof(BuiltInResources), typeof(Asset), typeof(TextAsset), typeof(SceneCamera),
        typeof(Canvas), typeof(Graphic), typeof(ImageGraphic), typeof(TextGraphic), typeof(TextAlignment), typeof(Slider),
        typeof(Tween), typeof(Ease), typeof(SavedPreferences), typeof(EngineLog), typeof(List<int>),
        typeof(PointerInput), typeof(LoadedScenes), typeof(Scene), typeof(LoadSceneMode),
        // Further bound classes: the content layer and its loaders, the log queue.
        typeof(AddressablesManager), typeof(BaseAssetAsyncLoader), typeof(AddressablesAsyncLoader), typeof(LuaAsyncLoader),
        typeof(LoggerHelper),
        // The module road: module paths, its progress record, batch items, packages handed out as fakes, and templates to build.
        typeof(MudleUtil), typeof(MudleAssetBundleProgress), typeof(eLoadMudleResourceStat), typeof(AssetBundleLoadItem),
        typeof(AssetBundleFake), typeof(Template),
        // Chat: the bridge and its event codes.
        typeof(Keelwork.IMHandler), typeof(Keelwork.EventId),
        // The game-server client with the values it hands over, the message buffers, the stream buffers and their pool.
        typeof(Networks.KvTcpNetwork), typeof(Networks.MessagePackage), typeof(Networks.NetPackageStruct),
        typeof(global::ByteBuffer), typeof(ConvertByteBuffer), typeof(LuaByteBuffer), typeof(SocketData),
        typeof(CustomDataStruct.StreamBuffer), typeof(CustomDataStruct.StreamBufferPool),
        // HTTP requests with their one-shot callbacks; resumable downloads into the persistent folder.
        typeof(HttpHandlerItem), typeof(HttpCallbackItem), typeof(HttpDownLoad), typeof(downLoadState),
    };

    /// <summary>The managers <see cref="LuaHelper"/> returns: every public member is part of the scripts' interface.</summary>
    public static readonly Type[] managerTypeList =
    {
        typeof(GameManager), typeof(PanelManager), typeof(NetworkManager), typeof(SoundManager), typeof(ObjectPoolManager),
        typeof(MyResourceManager), typeof(CoroutineManager), typeof(CameraMgr), typeof(AppMessageLooper), typeof(PhysicsMgr),
        typeof(SceneWorldUnitMgr), typeof(SceneWorkManager), typeof(DoTweenCompineAnimMgr), typeof(UIEffectManager),
        typeof(LocalisationManager), typeof(MapDataManager), typeof(EventHandle),
    };

    public static void ExportTo(LuaEnv env)
    {
        foreach (var type in customTypeList) env.ExportClass(type);
        foreach (var type in managerTypeList) env.ExportMembers(type);
    }
}
