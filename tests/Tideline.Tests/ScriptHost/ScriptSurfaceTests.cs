/*
 * Checks the members promised to Lua scripts, one test case per class and member, against a live
 * VM. Surface lists the member names under a class label, and Targets turns that label into the
 * Lua expression that yields the object to probe. Members flattens the rows into theory cases, and
 * the theory wraps Probe around target and member and runs it. A last test compares the table with
 * CustomGenConfig.managerTypeList, so that a manager with methods of its own cannot be left out
 * unnoticed. StartAsTheSystemDoes supplies the VM here and in ScriptBoundaryTests.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>
/// The script surface as scripts see it, in a VM started as the system starts it (the demo content
/// through the entry component, start-up and LuaManager's start): every listed member reachable.
/// </summary>
[Collection("Engine")]
public sealed class ScriptSurfaceTests : IDisposable
{
    /// <summary>How each class of the table is reached from a script: a class table, a manager, or an instance made for the probe.</summary>
    static readonly Dictionary<string, string> Targets = new()
    {
        ["Util"] = "Util",
        ["Util instance"] = "Util.New()",
        ["LuaHelper"] = "LuaHelper",
        ["AppConfig"] = "AppConfig",
        ["AppConfig instance"] = "AppConfig.appConfig",
        ["AppConst"] = "AppConst",
        ["GameTime"] = "GameTime",
        ["LoggerHelper"] = "LoggerHelper.Instance",
        ["UIAtlasManager"] = "UIAtlasManager",
        ["AccountInfoHelper"] = "AccountInfoHelper",
        ["AssetBundleUtility"] = "AssetBundleUtility",
        ["MudleUtil"] = "MudleUtil",
        ["ZIPHelper"] = "ZIPHelper",
        ["ZipHelperProxy"] = "ZipHelperProxy.New()",
        ["AddressablesManager"] = "AddressablesManager.Instance",
        ["ResourceWebRequester"] = "AddressablesManager.Instance:DownloadWebResourceAsync('http://127.0.0.1:9/none')",
        ["AddressablesAsyncLoader"] = "AddressablesManager.Instance:LoadAssetAsync('none', TextAsset)",
        ["AssetBundleFake"] = "AssetBundleFake.New(nil)",
        ["MudleAssetBundleProgress"] = "MudleAssetBundleProgress.New()",
        ["eLoadMudleResourceStat"] = "eLoadMudleResourceStat",
        ["AssetBundleLoadItem"] = "AssetBundleLoadItem.New()",
        ["ConvertByteBuffer"] = "ConvertByteBuffer.New()",
        ["LuaByteBuffer"] = "LuaByteBuffer.New(Util.GetByteArray('ab'))",
        ["NetPackageStruct"] = "NetPackageStruct.New()",
        ["MessagePackage"] = "MessagePackage.New()",
        ["SocketData"] = "SocketData.New(ConvertByteBuffer.New(), 0)",
        ["downLoadState"] = "downLoadState",
        ["ByteBuffer"] = "ByteBuffer.New()",
        ["HttpHandlerItem"] = "HttpHandlerItem",
        ["HttpHandlerItem instance"] = "HttpHandlerItem.GetInstance('http://127.0.0.1:9/none', HttpCallbackItem.New())",
        ["HttpCallbackItem"] = "HttpCallbackItem.New()",
        ["HttpDownLoad"] = "HttpDownLoad.New()",
        ["EventId"] = "EventId",
        ["IMHandler"] = "IMHandler.Instance",
        ["KvTcpNetwork"] = "KvTcpNetwork",
        ["KvTcpNetwork instance"] = "KvTcpNetwork.New(1024, 1024)",
        ["StreamBufferPool"] = "StreamBufferPool",
        ["StreamBuffer"] = "StreamBufferPool.GetStream(16, true, true)",
        ["GameManager"] = "LuaHelper.GetGameManager()",
        ["NetworkManager"] = "LuaHelper.GetNetManager()",
        ["MyResourceManager"] = "LuaHelper.GetMyResourceManager()",
        ["AppMessageLooper"] = "LuaHelper.GetAppMessageLooper()",
        ["EventHandle"] = "LuaHelper.GetQuickSDKHandle()",
        ["PanelManager"] = "LuaHelper.GetPanelManager()",
        ["SoundManager"] = "LuaHelper.GetSoundManager()",
        ["ObjectPoolManager"] = "LuaHelper.GetPoolManager()",
        ["CoroutineManager"] = "LuaHelper.GetCoroutineManager()",
        ["SceneWorkManager"] = "LuaHelper.GetSceneWorkManager()",
        ["DoTweenCompineAnimMgr"] = "LuaHelper.GetDoTweenCompineAnimMgr()",
        ["UIEffectManager"] = "LuaHelper.GetUIEFfectAnimMgr()",
        ["GrayAbleImage instance"] = "SceneObject.New('probe', true):AddComponent(GrayAbleImage)",
        ["TextGrayHelper instance"] = "SceneObject.New('probe', true):AddComponent(TextGrayHelper)",
        ["HyperlinkText instance"] = "SceneObject.New('probe', true):AddComponent(HyperlinkText)",
        ["UIParticleSystem instance"] = "SceneObject.New('probe', true):AddComponent(UIParticleSystem)",
        ["ParticleSystem instance"] = "SceneObject.New('sparks'):AddComponent(ParticleSystem)",
        ["ParticleMainModule"] = "SceneObject.New('sparks'):AddComponent(ParticleSystem).Main",
        ["ParticleEmissionModule"] = "SceneObject.New('sparks'):AddComponent(ParticleSystem).Emission",
        ["TextureSheetAnimationModule"] = "SceneObject.New('sparks'):AddComponent(ParticleSystem).TextureSheetAnimation",
        ["SheetAnimationType"] = "SheetAnimationType",
        ["Material instance"] = "Material.New('UI/Default')",
        ["LocalisationManager"] = "LuaHelper.GetLocalizationMgr()",
        ["PhysicsMgr"] = "LuaHelper.GetPhysicsMgr()",
        ["CameraMgr"] = "LuaHelper.GetCameraMgr()",
        ["MapDataManager"] = "LuaHelper.GetMapDataManager()",
        ["SceneWorldUnitMgr"] = "LuaHelper.GetSceneWorldUnitMgr()",
        ["ReadCSV instance"] = "ReadCSV.New('RegionalUnlock.csv')",
        ["ReadCSVMgr"] = "ReadCSVMgr",
        ["SceneCapsuleMgr"] = "SceneCapsuleMgr",
        ["SceneCapsuleMgr instance"] = "SceneCapsuleMgr.Instance",
        ["RenderingMode"] = "RenderingMode",
        ["SceneMeshMgr"] = "SceneMeshMgr",
        ["SceneControlerEventMgr"] = "SceneControlerEventMgr",
        ["PointerInput"] = "PointerInput",
        ["KeyInput"] = "KeyInput",
        ["Key"] = "Key",
        ["EpicCameraController instance"] = "SceneObject.New('Camera'):AddComponent(EpicCameraController)",
        ["LoadedScenes"] = "LoadedScenes",
        ["LoadedScenes instance"] = "LoadedScenes.Current",
        ["CanonBullet instance"] = "SceneObject.New('shot'):AddComponent(CanonBullet)",
        ["ObjectTricker instance"] = "SceneObject.New('watcher'):AddComponent(ObjectTricker)",
        ["ObjectEventListener"] = "ObjectEventListener",
        ["CampType"] = "CampType",
        ["Scene"] = "LoadedScenes.Current.ActiveScene",
        ["LoadSceneMode"] = "LoadSceneMode",
        ["EventTrigger"] = "EventTrigger",
        ["EventTrigger instance"] = "SceneObject.New('probe', true):AddComponent(EventTrigger)",
        ["UIEventListener"] = "UIEventListener",
        ["UIEventListener instance"] = "SceneObject.New('probe', true):AddComponent(UIEventListener)",
        ["EventShieldFilter instance"] = "SceneObject.New('probe', true):AddComponent(EventShieldFilter)",
        ["CastFilter"] = "CastFilter",
        ["CastFilter instance"] = "SceneObject.New('probe', true):AddComponent(CastFilter)",
        ["GuideMatType"] = "GuideMatType",
        ["ClickPass instance"] = "SceneObject.New('probe', true):AddComponent(ClickPass)",
        ["InfinityGridLayoutGroup instance"] = "SceneObject.New('probe', true):AddComponent(InfinityGridLayoutGroup)",
        ["UObejctRefrence instance"] = "SceneObject.New('probe', true):AddComponent(UObejctRefrence)",
        ["LuaTableBehaviour instance"] = "SceneObject.New('probe', true):AddComponent(LuaTableBehaviour)",
        ["Button instance"] = "SceneObject.New('probe', true):AddComponent(Button)",
        ["Toggle instance"] = "SceneObject.New('probe', true):AddComponent(Toggle)",
        ["InputField instance"] = "SceneObject.New('probe', true):AddComponent(InputField)",
        ["Scrollbar instance"] = "SceneObject.New('probe', true):AddComponent(Scrollbar)",
        ["ScrollRect instance"] = "SceneObject.New('probe', true):AddComponent(ScrollRect)",
        ["CanvasGroup instance"] = "SceneObject.New('probe', true):AddComponent(CanvasGroup)",
    };

    /// <summary>The members scripts are given, one class per line; extend it with each class or member built.</summary>
    static readonly (string Class, string Members)[] Surface =
    {
        ("Util", "luaPaths EncryptLen DataPath MudleRoot MudleRootUrl GetMudleLuaBundlePath GetMudleScenePath GetRelativePath AppContentPath GetPlatformKey"),
        ("Util", "md5 md5file CompareVersion SetPlayerPrefsString GetPlayerPrefsString PlayerPrefsSave Int Long Float LongToDouble Random Uid GetTime"),
        ("Util", "GetByteArray EncryptBytes DecryptBytes GameObjectIsNull IsNull Child Peer ClearChild ClearMemory GetNull"),
        ("Util", "ContainsTraditionalChinese TraditionalChineseReplace GetFileText NetAvailable IsWifi getUDID IsEditor IsLuaMode CheckEnvironment CheckRuntimeFile Log LogWarning LogError"),
        ("Util", "CallMethod CallTableMethod SendChatMsg AddCacheFont GetCacheFont StripFont RecoverFont StripAtlas CheckAtlas RecoverAtlas initMap"),
        ("Util", "AddZone RemoveZone ShowPreZone EndZonePre SetZoneActive SetZoneDim SetUnionCol CheckZoneOverride GetUnionByVp"),
        ("Util", "AddMouseUpEvent AddMouseDragEvent AddMouseDragEndEvent AddTriggerEvent"),
        ("CanonBullet instance", "Init randomRadius fireEffOffLen hitEffect unHitEffect fireEffect highBase hasCollision startPosition endPosition ownerShipObj ownerShipGroup"),
        ("ObjectTricker instance", "OpenCheckTricker CloseCheckTricker GetCheckTricker GetTrickOther setEnable m_checkTrikerEnter m_checkTrikerExit m_checktricker m_checkTrickerLayer"),
        ("ObjectEventListener", "Get"),
        ("CampType", "None Custom Friend Enemy Other"),
        ("Util instance", "GetIntArr SetIntArr GetIntArrLength NewListString NewListInt"),
        ("LuaHelper", "GetGameManager GetPanelManager GetResManager GetNetManager GetSoundManager GetPoolManager GetMyResourceManager GetCoroutineManager GetCameraMgr"),
        ("LuaHelper", "GetAppMessageLooper GetPhysicsMgr GetSceneWorldUnitMgr GetSceneWorkManager GetDoTweenCompineAnimMgr GetUIEFfectAnimMgr GetLocalizationMgr GetMapDataManager GetQuickSDKHandle"),
        ("LuaHelper", "GetType Action OnCallLuaFunc OnJsonCallFunc QuitGame RunTestUniTask"),
        ("AppConfig", "appConfig"),
        ("AppConfig instance", "isPlugin luaBundleMode updateMode webUrl preloadDllLibraries cacheFonts loginMode gmOpen openFps isOutLink isQuickSDK isLogout"),
        ("AppConst", "DebugMode ExampleMode UpdateMode LuaByteMode LuaBundleMode TimerInterval GameFrameRate AppName LuaTempDir AppPrefix ExtName AssetDir WebUrl"),
        ("AppConst", "UserId SocketPort SocketAddress LibMudles MudleBase LuaAssetBundlePathChr AssetBundleSuffix"),
        ("GameTime", "DeltaTime UnscaledDeltaTime FixedDeltaTime TimeScale Time FrameCount"),
        ("LoggerHelper", "LogToMainThread Dispose CheckReport"),
        ("UIAtlasManager", "AddAtlas GetAtlas RemoveAtlas Clear"),
        ("AccountInfoHelper", "UserInfoPath SaveUserJsonFile ReadUserJsonFile"),
        ("AssetBundleUtility", "GetStreamingAssetsFilePath GetStreamingAssetsDataPath GetPersistentDataPath GetPersistentFilePath CheckPersistentFileExsits"),
        ("AssetBundleUtility", "GetAssetBundleFileUrl AssetBundlePathToAssetBundleName AssetsPathToPackagePath PackagePathToAssetsPath IsPackagePath"),
        ("MudleUtil", "GetRemoteGameListVerInfoUrl GetRemoteMudleVerInfoUrl GetLocalMudleVerInfoFilePath GetRemotePatchUrl GetLocalPathPath GetRemoteFullUrl"),
        ("MudleUtil", "GetLocalFullPath GetLocalRootDir GetFirstPath GetMudleScenePath CreateMudleVersionInfo"),
        ("ZIPHelper", "ZipFile UnZip UnZipStream"),
        ("ZipHelperProxy", "UnZip UpdateStat isDone"),
        ("AddressablesManager", "Initialize LoadAssetAsync DownloadWebResourceAsync LoadLuaAsync GetLuaCache ReleaseLuas ReleaseAsset ClearAssetsCache"),
        ("ResourceWebRequester", "isDone progress error bytes text url assetbundleName Sequence noCache Dispose Update IsDone Progress MoveNext Reset"),
        ("AddressablesAsyncLoader", "isDone progress asset Sequence AddressPath Update IsDone Progress Dispose MoveNext"),
        ("AssetBundleFake", "LoadAsset Dispose"),
        ("MudleAssetBundleProgress", "state current total"),
        ("eLoadMudleResourceStat", "None LoadManifest LoadLuaBundle InitDone PreloadAssets Load LoadDone CreateAsset"),
        ("AssetBundleLoadItem", "assetPath assetName lfunCB"),
        ("LuaByteBuffer", "buffer Length"),
        ("NetPackageStruct", "srcId dstId length protoId"),
        ("MessagePackage", "head body"),
        ("SocketData", "convertByteBuffer length"),
        ("downLoadState", "downloadEvent_null downloadEvent_progress downloadEvent_success downloadEvent_pause downloadEvent_failed"),
        ("ConvertByteBuffer", "WriteByte ReadByte WriteShort ReadShort WriteInt ReadInt WriteLong ReadLong WriteFloat ReadFloat WriteDouble ReadDouble"),
        ("ConvertByteBuffer", "WriteString ReadString WriteBytes ReadBytes WriteBuffer ReadBuffer ToBytes Flush Close"),
        ("ByteBuffer", "WriteByte ReadByte WriteShort ReadShort WriteInt ReadInt WriteLong ReadLong WriteFloat ReadFloat WriteDouble ReadDouble"),
        ("ByteBuffer", "WriteString ReadString WriteBytes ReadBytes ToBytes Flush Close"),
        ("HttpHandlerItem", "GetInstance"),
        ("HttpHandlerItem instance", "AddHeader AddData SetJson SetToken Post Get"),
        ("HttpCallbackItem", "Invoke Callback"),
        ("HttpDownLoad", "Download Close GetLength progress state newStat"),
        ("EventId", "LoginSuccess LoginFailed LogOut SetReConnection SetUserBlockUser JoinRoom LeaveRoom LeaveAllRoom RoomMemberCount"),
        ("EventId", "OtherUserJoinChannel OtherUserLeaveChannel SendTextMessage SendCustomMessage ReceiveMessage ReceiveHistoryMessage ReceiveNativeHistoryMessage"),
        ("IMHandler", "Initial SetUserRelatedCycleListener Login LogOut SetReConnection BlockUse SetChannelListener JoinChannels LeaveChannel LeaveAllChannels"),
        ("IMHandler", "GetRoomMemberCount SetReceiveMessageListener SendTextMessage MultiSendTextMessage SendCustomMessage SetRoomHistoryMessageSwitch"),
        ("IMHandler", "QueryRoomHistoryMessageFromServer QueryHistoryMessage ShotTitleLog"),
        ("KvTcpNetwork", "StructToBytes BytesToStruct CopyToBig"),
        ("KvTcpNetwork instance", "SetHostPort Connect Close Dispose UpdateNetwork IsConnect SendMessage OnConnect OnClosed ReceivePkgHandle CheckNetState OnDataReceived"),
        ("StreamBufferPool", "GetStream RecycleStream GetBuffer DeepCopy RecycleBuffer"),
        ("StreamBuffer", "SetOperate size CopyFrom CopyTo Position SetPosition ToArray GetBuffer ClearBuffer ResetStream Dispose"),
        ("GameManager", "uiLoad goUIRoot Close Restart CloseLuaVM OnResourceInited CheckExtractResource"),
        ("GameManager", "ChatLogin ChatGetSelfProfile ChatModifySelfProfile ChatGetGroupsInfo ChatGetC2CHistoryMessageList ChatGetConversationList"),
        ("GameManager", "ChatGetGroupHistoryMessageList ChatApplyJoinGroup ChatApplyJoinGroupServer ChatCreateGroup Chat_CreateGroup ChatCreateGroupServer"),
        ("GameManager", "ChatSendGroupMessage ChatDeleteMemberServer ChatDeleteGroupServer ChatSendMessage ChatAdminSendMessage ChatAddToBlackList"),
        ("GameManager", "ChatDeleteFromBlackList ChatGetBlackList ChatClientQuitGroup ChatDeleteConversation ChatGetTotalUnreadMessageCount"),
        ("GameManager", "ChatMarkC2CMessageAsRead ChatMarkGroupMessageAsRead"),
        ("NetworkManager", "OnInit CallMethod GetWebRequret Unload Init SendConnect SendMessage"),
        ("MyResourceManager", "LoadAssetPrefab LoadAltas LoadShaderVariant LoadAssetAudio LoadAssetSync ReleaseAsset ClearAssetsCache"),
        ("MyResourceManager", "InitMudle IsMudleLoaded luaFuncProgress csFunctionProgess UpateProgress LoadMudleManifest LoadMudleLuaBundle OnLoadMudleLuaBundle"),
        ("MyResourceManager", "BatchLoadAssetbundle GetAssetDependencies LoadSceneResource LoadSceneAsset UnLoadMudle UnloadMulde CheckMudleVersion UpdateMudle"),
        ("AppMessageLooper", "PostMesasge lNetMsgHandler Reset"),
        ("EventHandle", "SetListener IsShowPermissionPopWin callShowPrivace reInit Login Logout Exit CreatRole EnterGame UpdateRoleInfo EnterYunKeFuCenter"),
        ("EventHandle", "CallSDKShare onEnterUserCenter onEnterBBS onEnterCustomer onShowToolbar onHideToolbar onPauseGame onResumeGame"),
        ("EventHandle", "onUserId ongetDeviceId onChannelType onFuctionSupport onGetConfigValue CallAction CallActionResult ShowPermissionPopWin"),
        ("PanelManager", "Parent CreatePanel ClosePanel"),
        ("SoundManager", "LoadAudioClip CanPlayBackSound CanPlaySoundEffect PlayBacksound Play Close"),
        ("ObjectPoolManager", "PoolRootObject CreatePool GetPool Get Release"),
        ("CoroutineManager", "WaitForSeconds WaitForFixedUpdate WaitForEndOfFrame Yield CoStopCoroutine LogError"),
        ("SceneWorkManager", "InitActiveSceneChanged InitSceneLoaded InitSceneUnloaded UnInit"),
        ("DoTweenCompineAnimMgr", "DoMove DoMoveBy DoRotate DoScale DoFade DoCanvasFade DoColor DoSizeDelta DOShakePosition DOPunchPosition StopTween"),
        ("DoTweenCompineAnimMgr", "TargetMove TargetMoveArray OpenSceneCity CloseSceneCity SetCapsuleCityMudle SetDragFuncCallBack GetDrag CheckUiRaycastObjects SetCheckObj"),
        ("UIEffectManager", "AniStructs shaderFAnis removeList removeSAlist aniId smoothDuration s_timer SetBezierAnimate SetDanmakuAnimate RemoveBezierAnimate"),
        ("UIEffectManager", "DoShaderValue ShaderAniFinish ChangeShaderFloat ChangeShaderColor ExchangeMatShader SetImageGrayState RegisterPrefab ContainsPrefab"),
        ("UIEffectManager", "GetOnePrefab RecycleObject ForceRefreshLayout SetSliderValue isNullObject GetUnBreakBlankString GetScreenRectPos GetScreenToWorldPos"),
        ("UIEffectManager", "ConvertLongToDateTime ConvertDateTimeToLong GetTimeStamp GetFutureTimeStamp SetAccountHandler StoreGoogleAccount GetGoogleAccountStr"),
        ("UIEffectManager", "GetUniqueString GetLoginMode GetGMOpenState ReturnLogin Close"),
        ("GrayAbleImage instance", "TurnGray Color Material"),
        ("TextGrayHelper instance", "SetGray IsGray"),
        ("HyperlinkText instance", "Text onHrefClick HrefInfos GetHyperlinkInfo OutputText OnHyperlinkTextInfo"),
        ("UIParticleSystem instance", "fixedTime maxParticleCount Enabled"),
        ("ParticleSystem instance", "Main Emission TextureSheetAnimation ParticleCount IsPlaying IsPaused Time Play Pause Stop Clear Simulate GetParticles"),
        ("ParticleMainModule", "Duration Loop PlayOnAwake StartLifetime StartSpeed StartSize StartRotation StartColor SimulationSpace ScalingMode MaxParticles"),
        ("ParticleEmissionModule", "Enabled RateOverTime"),
        ("TextureSheetAnimationModule", "Enabled TilesX TilesY Animation RowIndex FrameOverTime CycleCount FrameCount FrameSize Frame TileRect"),
        ("SheetAnimationType", "WholeSheet SingleRow"),
        ("Material instance", "Shader MainTexture Color SetFloat GetFloat SetColor"),
        ("LocalisationManager", "m_StrDic heads SetStringDic CoInitData SetSearchFunc GetLanguageTextByID AddLanguageHandlerAction RemoveLanguageHandlerAction SetLanguageType Close"),
        ("LocalisationManager", "TranslateText TranslateTextRoutine GoogleTranslateText GoogleTranslateTextRoutine"),
        ("PhysicsMgr", "RaycastHitTarget RaycastHitTargetLayers RaycastHitTargetStraightLine RaycastHit CheckUiRaycastObjects"),
        ("CameraMgr", "SortCamera OnSrpButtonClick StatsOverlayShown HitCount"),
        ("MapDataManager", "mesh_scale map_width map_height map_col map_row max_map_id treeCount level_scale cur_area_id"),
        ("MapDataManager", "objTransforms area_cacheDic poolNameList terrain_parent worldRoot"),
        ("MapDataManager", "LoadGridData LoadLevelData LoadObjectData LoadJSON_terrain GetCellType GetTypeByCellPos GetCellLevelData"),
        ("MapDataManager", "loadBattleFightGridData GetBattleFightCellType GetAreaID LoadTerrainObjByPos ClearAreaObj SetGridMapActive LoadMapTerrain"),
        ("MapDataManager", "AddTreePrefab AddTreeAtrix RemoveTree"),
        ("SceneWorldUnitMgr", "m_oceanInner m_oceanOuter m_ocean m_transformsOcean SetOcean GetOcean"),
        ("SceneWorldUnitMgr", "MessageLoopHaiTanOrigin InitMeshMgrOrigin MessageLoopHaiTanCheckUpdate MessageLoopSetOriginPos MessageLoopUpdateLater"),
        ("SceneWorldUnitMgr", "MessageLoopSetSecPos MessageLoopSetOriginPosUnHasILan MessageLoopUpdateLaterSec SetSecUnitState SetPlayerPos SetUpdateMainCityMesh"),
        ("SceneWorldUnitMgr", "CreatWorldBuildPreAllPos GetWorldToScreenPoint SetRenderMaterials SetCamera SetCameraLayer DoTimer SetMsgToLuaCode SendMsgToLuaCode"),
        ("SceneWorldUnitMgr", "InitSceneWorldUnitInfo ReSetWorldUnitData InitMemoryPool InsertObjMemoryPool GetFromMemoryPool SetUnitDataEach"),
        ("SceneWorldUnitMgr", "GetCheckIncludeWorldUnit UpdateUnitDataTableCurrent UpdateUnitDataViewObjs CheckSceneCapsules GetGoogleServicesBack GetOAID"),
        ("ReadCSV instance", "m_csvInfoData LoadData GetValue"),
        ("ReadCSVMgr", "f_instance"),
        ("SceneCapsuleMgr", "Instance"),
        ("SceneCapsuleMgr instance", "m_transform m_sceneData SetCreatScenCapsule OnWorldPosStandard CheckWorldPos EnjoreJson"),
        ("RenderingMode", "Opaque Cutout Fade Transparent"),
        ("SceneMeshMgr", "f_instance"),
        ("SceneControlerEventMgr", "f_instance"),
        ("PointerInput", "Position PressedThisFrame Held ReleasedThisFrame WheelSteps"),
        ("KeyInput", "GetKey GetKeyDown"),
        ("Key", "M J Z"),
        ("EpicCameraController instance", "InitController m_PointerDown m_PointerHold MoveCameraHeight CameraJump2Target SetMinHeight"),
        ("LoadedScenes", "Current"),
        ("LoadedScenes instance", "ActiveScene Count Load Unload SetActive LoadNow UnloadNow"),
        ("Scene", "Name BuildIndex Handle IsValid"),
        ("LoadSceneMode", "Single Additive"),
        ("Util", "AddButtonClickeEvent ClearButtonEvent AddClickEvent AddMouseDownEvent AddUpEvent AddDragEvent AddScrollItemDragEvent AddDragEndEvent"),
        ("Util", "AddScrollRectDragEvent AddOnInputFiedValueChangeEvent AddOnSliderChangeValueEvent AddToggleEvent AddGuideReverseMaskClickEvent RemoveGuideReverseMaskClickEvent AddGrayableImageCom"),
        ("EventTrigger", "Get RayBehaviour"),
        ("EventTrigger instance", "onPointerEnter onPointerExit onDrag onPointerDown onDrop onPointerUp onPointerClick onSelect onDeselect onScroll onMove onUpdateSelected"),
        ("EventTrigger instance", "onInitializePotentialDrag onBeginDrag onEndDrag onSubmit onCancel update raycaseList currentEventData fixedUpdate lateUpdate"),
        ("EventTrigger instance", "updateCurrentFrame updateMaxFrame GetPointerData"),
        ("UIEventListener", "Get"),
        ("UIEventListener instance", "onClick onDown onEnter onExit onUp onSelect onUpdateSelect onDrag onBeginDrag onEndDrag"),
        ("EventShieldFilter instance", "objectFilter AddListener RemoveListener ClearListener"),
        ("CastFilter", "onMouseUp"),
        ("CastFilter instance", "_guideCenter _guideCanvasTrans _guideWidth _guideHeight _matType _guideRadius CircleClickParams RectClickParams IsRaycastLocationValid"),
        ("GuideMatType", "Circle Rect"),
        ("ClickPass instance", "IsPointerOverUIObject"),
        ("InfinityGridLayoutGroup instance", "minAmount amount rectTransform gridLayoutGroup contentSizeFitter scrollRect children startPosition onRowChange updateChildrenCallback"),
        ("InfinityGridLayoutGroup instance", "realIndex hasInit SetAmount OnlySetAmount GetminAmount GetMovePastCount GetConstraintCount SetRowChangeHandler RemoveRowChangeHandler"),
        ("InfinityGridLayoutGroup instance", "ScrollCallback UpdateChildrenCallback Reset"),
        ("UObejctRefrence instance", "objectList GetObject CreateInstance CreateAndInitGameObject"),
        ("LuaTableBehaviour instance", "luaTable StartCoroutine"),
        ("Button instance", "OnClick Interactable"),
        ("Toggle instance", "IsOn OnValueChanged"),
        ("InputField instance", "Text OnValueChanged"),
        ("Scrollbar instance", "Value OnValueChanged"),
        ("ScrollRect instance", "Content Horizontal Vertical NormalizedPosition OnValueChanged"),
        ("CanvasGroup instance", "Alpha Interactable BlocksRaycasts"),
    };

    /// <summary>
    /// Splits each row at its spaces and yields one pair per name: ("LuaByteBuffer", "buffer
    /// Length") becomes two cases, buffer and Length. A class may span several rows, as Util does,
    /// because the rows are simply joined; doubled spaces yield no empty name. The label is passed
    /// on unchanged, including a suffix such as " instance", since it has to match a key of Targets
    /// exactly. xUnit reads this through MemberData before it creates any instance, so it must stay
    /// public and static and cannot depend on a started world.
    /// </summary>
    public static IEnumerable<object[]> Members() =>
        Surface.SelectMany(row => row.Members.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(member => new object[] { row.Class, member }));

    // A member is reachable when reading it gives a value, or when writing back what it reads is accepted
    // or refused as read-only (a member that holds nothing yet); an unknown member reads nil and is not there to write.
    const string Probe = """
        local target, member = ...
        if target == nil then return "no target" end
        if target[member] ~= nil then return "reachable" end
        local ok, err = pcall(function() target[member] = target[member] end)
        return (ok or string.find(tostring(err), "is read-only", 1, true)) and "reachable" or tostring(err)
        """;

    /// <summary>
    /// Created by a field initializer, which runs before the constructor body, so the world exists
    /// by the time the constructor hands it to StartAsTheSystemDoes. This class owns it and ends it
    /// in Dispose.
    /// </summary>
    readonly TestWorld _world = new();
    /// <summary>
    /// Borrowed from the LuaManager that was started inside _world. It is not disposed separately
    /// here, and it should not be used once the world has been disposed.
    /// </summary>
    readonly LuaEnv _lua;

    /// <summary>
    /// xUnit constructs the class anew for each theory case, so every class and member pair gets a
    /// complete start of its own. That costs time, but Probe may write to its target and many
    /// target expressions create scene objects or loaders, and none of this may carry over into the
    /// next probe. Anything slow added to the start is paid once per listed member.
    /// </summary>
    public ScriptSurfaceTests() => _lua = StartAsTheSystemDoes(_world);

    /// <summary>
    /// Runs after each case, whether it passed or failed, so the next case in the Engine collection
    /// can begin with a world of its own.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>The demo content started through the entry component: the VM that LuaManager's start made, with every manager registered.</summary>
    internal static LuaEnv StartAsTheSystemDoes(TestWorld world)
    {
        // The demo content has to be in place before the scene loads, because the start reads its
        // configuration from there: ScriptBoundaryTests expects the signing key and bundle mode
        // that come from the demo's asset.
        world.CopyDemoStart();
        // Enters through the scene rather than by building a LuaEnv directly. A bare VM would lack
        // the managers and the member restrictions that the real start sets up, and the tests
        // would then describe a surface that scripts do not get.
        world.Runtime.LoadSceneNow(0);
        // Loading alone is not taken as the end of the start; the world is advanced three steps
        // before the manager is looked up. If the start comes to need more steps, this number has
        // to grow, and the Inited assertion below is what will show it.
        world.Step(3);
        // The facade is a static instance, so this lookup finds whichever manager is registered at
        // the moment. It therefore has to come after the given world has started, and two worlds
        // must not be starting at once, which the shared Engine collection prevents for both test
        // classes that call this method.
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Stops here when the start did not finish. Both test classes call this method from their
        // constructors, so an incomplete start shows up as this one failed assertion in every
        // case, instead of as hundreds of members that seem to be missing.
        Assert.True(manager.Inited);
        // Returns the manager's own VM, not a new one, so callers see the globals and restrictions
        // exactly as the start left them. The manager keeps it, and callers end it by disposing
        // the world they passed in.
        return manager.Env!;
    }

    /// <summary>
    /// Three outcomes count as reachable. The member reads as anything but nil, and false
    /// qualifies, so a switched-off flag passes. Or it reads nil and accepts nil written back, as
    /// an unset callback field would. Or it reads nil and the write is refused with "is read-only",
    /// as a getter without a value would be. Any other write error is returned as text and fails
    /// the case. To cover a new class, add its expression to Targets and its names to Surface under
    /// the same label; a label without an expression fails at the dictionary lookup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Every_member_given_to_scripts_is_reachable(string target, string member)
    {
        // For Util and md5 the chunk reads: return (function(...) Probe end)(Util, 'md5').
        // Wrapping Probe in a function lets it take both values through the varargs and use early
        // returns. The target expression is an argument followed by another one, so Lua cuts it to
        // a single value, and the member name stays second even if a call returns several. A
        // target that evaluates to nil gives "no target", while one that raises an error, or a
        // getter that throws on the first read, leaves DoString as an exception. Names are placed
        // between single quotes and so must not contain one.
        var answer = _lua.DoString($"return (function(...) {Probe} end)({Targets[target]}, '{member}')")[0];
        // The answer is typed as object, so Equals on the literal compares the text, where ==
        // would compare references; a null answer simply counts as a failure. The message carries
        // the label, the member and what Probe returned, so a failed case shows whether the target
        // was nil or which error the write raised.
        Assert.True("reachable".Equals(answer), $"{target}.{member}: {answer}");
    }

    /// <summary>
    /// Guards the table itself, where the theory above can test just what is listed. It asks for a
    /// row per manager, not for each method, so a method added to a manager that already has a row
    /// is probed once its name is entered in Surface by hand.
    /// </summary>
    [Fact]
    public void Every_manager_with_members_of_its_own_has_rows_in_the_table()
    {
        // Keeps the part of the label before the first space, so "SceneCapsuleMgr" and
        // "SceneCapsuleMgr instance" both count as SceneCapsuleMgr, and either kind of row is
        // enough. The set also merges classes spread over several rows. This relies on the first
        // word of a manager's label being its C# type name, because that is what the loop compares
        // it with.
        var listed = Surface.Select(r => r.Class.Split(' ')[0]).ToHashSet();
        // GetMethods without flags returns the public methods, inherited ones included. The
        // DeclaringType test drops what comes from a base class, such as GetType from object,
        // although an override written in the manager still counts as its own. IsSpecialName drops
        // property and event accessors, so a manager that adds nothing but properties is not
        // required to have a row. The loop stops at the first type without one, and the failure
        // shows its name; further missing types appear after that one has been added.
        foreach (var type in CustomGenConfig.managerTypeList.Where(t => t.GetMethods().Any(m => m.DeclaringType == t && !m.IsSpecialName)))
            Assert.Contains(type.Name, listed);
    }
}
