using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Keeps the camera stack in order (the main camera is the base, overlays sorted by depth) and, while
/// the developer switch is on, turns quick bursts of taps on the hidden button "Canvas/SRPButton"
/// into developer actions.
/// </summary>
public class CameraMgr : Manager
{
    public const string SrpButtonPath = "Canvas/SRPButton";
    public const string GmButtonName = "Gm_btn";
    const string PipelineShortName = "Tideline";
    /// <summary>Taps less than this far apart form one burst.</summary>
    const float BurstGap = 0.5f;

    /// <summary>The base camera whose stack the overlays join; stays set across a restart until the next manager replaces it.</summary>
    public static SceneCamera? BaseCamera { get; private set; }

    SceneCamera? m_Camera;
    Button? m_srpButton;
    float timer;
    int hitCount;
    SceneObject? m_gmBtn;

    /// <summary>The batching statistics overlay that three taps toggle.</summary>
    public bool StatsOverlayShown { get; private set; }
    public int HitCount => hitCount;

    static bool GmOpen => AppConfig.appConfig?.gmOpen == true;

    protected override void OnCreated()
    {
        m_Camera = SceneCamera.Main;
        BaseCamera = m_Camera;
        if (m_Camera is null) EngineLog.Warning("CameraMgr: no main camera, so overlay cameras have no stack to join");
    }

    // Each missing object turns off its own feature only.
    protected override void OnStarted()
    {
        m_srpButton = SceneObject.Find(SrpButtonPath)?.GetComponent<Button>();
        if (m_srpButton is null) EngineLog.Warning($"CameraMgr: no button \"{SrpButtonPath}\", so the developer gestures are off");
        else
        {
            m_srpButton.OnClick.AddListener(OnSrpButtonClick);
            m_srpButton.SceneObject.SetActive(GmOpen);
        }
        m_gmBtn = SceneObject.Find(CanvasPointerTest.CanvasName)?.Transform.Find(GmButtonName)?.SceneObject;
        if (m_gmBtn is null) EngineLog.Warning($"CameraMgr: no \"{GmButtonName}\" under \"{CanvasPointerTest.CanvasName}\", so five taps do nothing");
    }

    /// <summary>Adds an overlay camera to the base camera's stack, which stays sorted by depth.</summary>
    public void SortCamera(SceneCamera m_Camera)
    {
        if (m_Camera.RenderType != CameraRenderType.Overlay) return;
        if (BaseCamera is null)
        {
            EngineLog.Error(PipelineShortName + " Camera 配置错误，没有Base Camera！！！");
            return;
        }
        var stack = BaseCamera.Stack;
        if (!stack.Contains(m_Camera)) stack.Add(m_Camera);
        // Stable, so overlays of equal depth keep the order they were added in.
        var sorted = stack.OrderBy(c => c.Depth).ToList();
        stack.Clear();
        stack.AddRange(sorted);
    }

    /// <summary>One click of the developer button: a tap within half a second of the last one joins its burst.</summary>
    public void OnSrpButtonClick()
    {
        timer = 0;
        hitCount++;
    }

    protected override void OnFrame()
    {
        if (!GmOpen) return;
        timer += GameTime.DeltaTime;
        if (timer <= BurstGap) return;
        if (hitCount > 0) RunGesture(hitCount);
        hitCount = 0;
    }

    void RunGesture(int taps)
    {
        switch (taps)
        {
            case 3:
                StatsOverlayShown = !StatsOverlayShown;
                break;
            case 4:
                if (!LogComponent.OpenConsole()) EngineLog.Warning("CameraMgr: the scene has no log console to open");
                break;
            case 5:
                if (EngineObject.IsAlive(m_gmBtn)) m_gmBtn!.SetActive(!m_gmBtn.ActiveInHierarchy);
                break;
            case 7:
                if (AppConfig.appConfig is { } config) config.openFps = !config.openFps;
                break;
        }
    }
}
