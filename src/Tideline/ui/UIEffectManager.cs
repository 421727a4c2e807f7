using System.Globalization;
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Effects that run every frame for the scripts (curve flights, bursts of pooled copies, stepped
/// shader-value tweens), the gray state of UI subtrees, and small services: the UI pool, layouts,
/// sliders, time stamps, screen points, shader values, the stored account text and the shut-down.
/// Flights, bursts and shader tweens draw their ids from one counter.
/// </summary>
public partial class UIEffectManager : Manager
{
    public const string no_breaking_space = "\u00A0";

    public readonly Dictionary<int, AniStruct> AniStructs = new();
    public readonly Dictionary<int, DoShaderF> shaderFAnis = new();
    public readonly List<int> removeList = new();
    public readonly List<int> removeSAlist = new();
    public string? googleInfos;
    Action<string>? m_googleAccountHandler;
    public int aniId;
    public float smoothDuration = 0.08f;
    public float s_timer;

    // The records walked by a pass, copied first so that records added meanwhile wait for the next frame.
    readonly List<AniStruct> _flightPass = new();
    readonly List<DoShaderF> _shaderPass = new();
    readonly Action<int> _removeFlight, _finishShader;

    public UIEffectManager()
    {
        _removeFlight = RemoveBezierAnimate;
        _finishShader = ShaderAniFinish;
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        s_timer += dt;
        FlightPass(dt);
        if (s_timer > smoothDuration) ShaderPass();
    }

    void FlightPass(float dt)
    {
        _flightPass.Clear();
        foreach (var record in AniStructs.Values) _flightPass.Add(record);
        foreach (var record in _flightPass) record.PassTime(dt);
        foreach (var id in removeList)
            if (AniStructs.Remove(id, out var removed) && removed is DanmakuAni burst) burst.RecycleLiveItems();
        removeList.Clear();
    }

    void ShaderPass()
    {
        _shaderPass.Clear();
        foreach (var record in shaderFAnis.Values) _shaderPass.Add(record);
        // Each step is exactly one smooth duration; time gathered beyond it is dropped.
        foreach (var record in _shaderPass) record.PassTime(smoothDuration);
        foreach (var id in removeSAlist) shaderFAnis.Remove(id);
        removeSAlist.Clear();
        s_timer = 0;
    }

    // ---- Flights ----------------------------------------------------------------

    public int SetBezierAnimate(SceneObject trail, Vector3 start, Vector3 end, float totalTime, Action? callBack)
    {
        var record = new AniStruct();
        Fill(record, trail, start, end, totalTime, callBack);
        AniStructs[record.aniId] = record;
        return record.aniId;
    }

    /// <summary>
    /// A burst of <paramref name="count"/> copies from the UI pool under the trail's name; <paramref name="start"/>
    /// is in the local space of <paramref name="root"/>, <paramref name="end"/> in world space.
    /// </summary>
    public int SetDanmakuAnimate(SceneObject trail, Vector3 start, Vector3 end, float totalTime, int count, Transform root, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(trail);
        var record = new DanmakuAni { m_danmakuCount = count, m_root = root, poolName = trail.Name };
        record.BindMgr(this);
        Fill(record, trail, start, end, totalTime, callBack);
        if (!UIGameObjectPool.Instance.ContainsPrefab(trail.Name))
            Logger.LogError("SetDanmakuAnimate: no template is registered under " + trail.Name + "; register it with RegisterPrefab first");
        AniStructs[record.aniId] = record;
        return record.aniId;
    }

    void Fill(AniStruct record, SceneObject trail, Vector3 start, Vector3 end, float totalTime, Action? callBack)
    {
        var random = Runtime.Current.Random;
        record.aniId = ++aniId;
        record.trail = trail;
        record.start = start;
        record.end = end;
        record.totalTime = totalTime;
        // The control point's z is the start's plus half the end's, not their midpoint.
        record.center = new Vector3(random.Range(start.X, end.X), random.Range(start.Y, end.Y), start.Z + 0.5f * end.Z);
        record.finishCallBack = callBack;
        record.removeCallBack = _removeFlight;
    }

    /// <summary>Removes a flight after the current pass, without its callback; a burst's live items go back to the pool.</summary>
    public void RemoveBezierAnimate(int aniId) => removeList.Add(aniId);

    // ---- Shader values ------------------------------------------------------------

    public void DoShaderValue(Renderer? target, string key, float from, float to, float duration, Action? callBack)
    {
        if (target is null) return;
        var record = new DoShaderF
        {
            m_target = target, m_targetStr = key, m_from = from, m_to = to, m_duration = duration, callBack = callBack,
            finishHandler = _finishShader, m_actionID = ++aniId, isFake = EngineObject.IsUnset(target),
        };
        shaderFAnis[record.m_actionID] = record;
    }

    public void ShaderAniFinish(int id) => removeSAlist.Add(id);

    public void ChangeShaderFloat(Renderer? target, string key, float value)
    {
        if (!EngineObject.IsUnset(target)) target!.Material.SetFloat(key, value);
    }

    public void ChangeShaderColor(Renderer? target, string key, float r, float g, float b)
    {
        if (!EngineObject.IsUnset(target)) target!.Material.SetColor(key, new Color(r, g, b, 1));
    }

    public void ExchangeMatShader(Material[]? mats, string shaderPath)
    {
        if (mats is null) return;
        foreach (var mat in mats)
            if (mat is not null) mat.Shader = shaderPath;
    }

    // ---- Gray state ---------------------------------------------------------------

    public void SetImageGrayState(SceneObject? target, float _useGray)
    {
        if (EngineObject.IsUnset(target)) return;
        try { ApplyGray(target!, _useGray); }
        catch (Exception e) { Logger.LogError("SetImageGrayState: " + e.Message); }
    }

    public void SetImageGrayState(Transform? target, float _useGray)
    {
        if (!EngineObject.IsUnset(target)) SetImageGrayState(target!.SceneObject, _useGray);
    }

    static void ApplyGray(SceneObject target, float useGray)
    {
        foreach (var image in target.GetComponentsInChildren<GrayAbleImage>()) image.TurnGray = useGray;
        if (useGray == 2f)
        {
            foreach (var text in target.GetComponentsInChildren<TextGraphic>())
                (text.SceneObject.GetComponent<TextGrayHelper>() ?? text.SceneObject.AddComponent<TextGrayHelper>()).SetGray(useGray);
        }
        else if (useGray <= 0f)
        {
            // Texts grayed before get their own colours back.
            foreach (var helper in target.GetComponentsInChildren<TextGrayHelper>()) helper.SetGray(useGray);
        }
    }

    // ---- Pool, layout, values and points ------------------------------------------

    public void RegisterPrefab(string name, Template prefab) => UIGameObjectPool.Instance.RegisturePrefab(name, prefab);
    public bool ContainsPrefab(string name) => UIGameObjectPool.Instance.ContainsPrefab(name);
    public SceneObject? GetOnePrefab(string name) => UIGameObjectPool.Instance.SpawnAObject(name);
    public void RecycleObject(string name, SceneObject obj) => UIGameObjectPool.Instance.RecycleAObject(name, obj);

    public void ForceRefreshLayout(RectTransform? rect)
    {
        if (EngineObject.IsUnset(rect)) return;
        rect!.SceneObject.GetComponent<CircleGridLayout>()?.onValueChange();
        Runtime.Current.Layout.ForceRebuildLayoutImmediate(rect);
    }

    public void SetSliderValue(SceneObject? target, float value)
    {
        if (!EngineObject.IsUnset(target) && target!.GetComponent<Slider>() is { } slider) slider.Value = value;
    }

    /// <summary>True for a missing reference and for a destroyed object still referenced.</summary>
    public bool isNullObject(object? target) => target is null || target is EngineObject { IsDestroyed: true };

    public string GetUnBreakBlankString(string target) => target.Replace(" ", no_breaking_space);

    public Vector2 GetScreenRectPos(SceneCamera? cam, Vector3 pos) => UIScreen.WorldToScreenPoint(cam, pos);

    public Vector3 GetScreenToWorldPos(RectTransform parent, Vector2 point, SceneCamera? cam, Vector3 result)
    {
        UIScreen.ScreenPointToWorldPointInRectangle(parent, point, cam, out result);
        return result;
    }

    // ---- Time stamps (counted in UTC; local only for the dates handed back) ---------

    public DateTime ConvertLongToDateTime(string timeStamp, bool returnSeconds) =>
        UnixTime.ToLocal(long.Parse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), returnSeconds);

    public long ConvertDateTimeToLong(DateTime time, bool returnSeconds) => UnixTime.FromDateTime(time, returnSeconds);

    /// <summary>Only the seconds part (or the milliseconds part) of the span from now to the end, not its total.</summary>
    public string GetTimeStamp(string EndtimeStamp, bool returnType)
    {
        long end = long.Parse(EndtimeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var endTime = returnType ? DateTimeOffset.FromUnixTimeSeconds(end) : DateTimeOffset.FromUnixTimeMilliseconds(end);
        var span = endTime - Runtime.Current.WallClock.GetUtcNow();
        return (returnType ? span.Seconds : span.Milliseconds).ToString(CultureInfo.InvariantCulture);
    }

    public string GetFutureTimeStamp(long seconds, bool isSeconds) =>
        (UnixTime.Now(inSeconds: true) + seconds).ToString(CultureInfo.InvariantCulture);

    // ---- Account, configuration and shut-down ---------------------------------------

    public void SetAccountHandler(Action<string>? callBack) => m_googleAccountHandler = callBack;

    public void StoreGoogleAccount(string str)
    {
        googleInfos = str;
        m_googleAccountHandler?.Invoke(str);
    }

    public string? GetGoogleAccountStr() => googleInfos;
    public string GetUniqueString() => AppHost.DeviceId;
    public int GetLoginMode() => (int)(AppConfig.appConfig?.loginMode ?? default);
    public bool GetGMOpenState() => AppConfig.appConfig?.gmOpen ?? false;
    public void ReturnLogin() => AppFacade.Instance.ShutDown();
    public override void Close() { }
}
