using System.Collections;
using System.Numerics;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The tween calls scripts make on scene objects and UI, the target moves of the city's plots with
/// their completion callbacks, and the scripts' drag test that the free-look camera asks every frame.
/// Every tween call returns the tween's handle (a boxed <see cref="Tween"/>: nullable values cannot
/// cross to scripts), or null, creating nothing, for a missing object.
/// </summary>
public class DoTweenCompineAnimMgr : Manager
{
    const int ShakeVibrato = 10;
    const float ShakeRandomness = 90f;
    const int PunchVibrato = 10;
    const float PunchElasticity = 0.1f;
    // The engine's vector equality: a start below this length counts as none.
    const float ZeroLengthSquared = 1e-5f * 1e-5f;

    LuaFunction? m_dragcallbackFunc;
    bool m_dragAnswerReported;
    readonly CanvasPointerTest _ui = new(nameof(DoTweenCompineAnimMgr), wholeTree: true);

    public object? DoMove(SceneObject? obj, Vector3 to, float dur, bool isLocal, Action? OnStart, Action? OnComplete, int ease) =>
        IsUnset(obj) ? null : Play(Tweens.Move(obj!.Transform, to, dur, isLocal), ease, OnStart, OnComplete);

    public object? DoMoveBy(SceneObject? obj, Vector3 by, float dur, bool isLocal, Action? OnStart, Action? OnComplete, int ease) =>
        IsUnset(obj) ? null : Play(Tweens.MoveBy(obj!.Transform, by, dur, isLocal), ease, OnStart, OnComplete);

    /// <summary>Turns to the Euler angles <paramref name="to"/> as given (beyond 360 allowed), from <paramref name="form"/> unless it is zero.</summary>
    public object? DoRotate(SceneObject? obj, Vector3 form, Vector3 to, float dur, int ease, Action? OnStart, Action? OnComplete)
    {
        if (IsUnset(obj)) return null;
        var transform = obj!.Transform;
        if (form.LengthSquared() >= ZeroLengthSquared) transform.LocalEulerAngles = form;
        var from = form.LengthSquared() >= ZeroLengthSquared ? form : transform.LocalEulerAngles;
        return Play(Tweens.Rotate(transform, to, dur, from), ease, OnStart, OnComplete);
    }

    public object? DoScale(SceneObject? obj, Vector3 form, Vector3 to, float dur, Action? OnStart, Action? OnComplete, int ease)
    {
        if (IsUnset(obj)) return null;
        obj!.Transform.LocalScale = form;
        return Play(Tweens.Scale(obj.Transform, to, dur), ease, OnStart, OnComplete);
    }

    /// <summary>Fades the alpha of the object's graphic, or of its canvas group when it has no graphic, from <paramref name="form"/> to <paramref name="to"/>.</summary>
    public object? DoFade(SceneObject? obj, float form, float to, float dur, Action? OnStart, Action? OnComplete)
    {
        if (IsUnset(obj)) return null;
        if (obj!.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = graphic.Color with { A = form };
            return Play(Tweens.Fade(graphic, to, dur), 0, OnStart, OnComplete);
        }
        if (obj.GetComponent<CanvasGroup>() is not { } group)
        {
            Logger.LogError("DoFade: " + obj.Name + " has neither a graphic nor a canvas group");
            return null;
        }
        group.Alpha = form;
        return Play(Tweens.Fade(group, to, dur), 0, OnStart, OnComplete);
    }

    /// <summary>Fades the object's canvas group, adding one (which stays) when it has none.</summary>
    public object? DoCanvasFade(SceneObject? obj, float from, float to, float dur, Action? OnStart, Action? OnComplete, int ease)
    {
        if (IsUnset(obj)) return null;
        var group = obj!.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        group.Alpha = from;
        return Play(Tweens.Fade(group, to, dur), ease, OnStart, OnComplete);
    }

    public object? DoColor(SceneObject? obj, Color form, Color to, float dur, Action? OnStart, Action? OnComplete)
    {
        if (GraphicOf(obj, nameof(DoColor)) is not { } graphic) return null;
        graphic.Color = form;
        return Play(Tweens.Color(graphic, to, dur), 0, OnStart, OnComplete);
    }

    public object? DoSizeDelta(RectTransform? rect, Vector2 to, float dur, Action? OnStart, Action? OnComplete) =>
        IsUnset(rect) ? null : Play(Tweens.SizeDelta(rect!, to, dur), 0, OnStart, OnComplete);

    public object? DOShakePosition(SceneObject? obj, float duration, float strength, Action? OnStart, Action? OnComplete, int ease) =>
        DOShakePosition(obj, duration, strength, 1, OnStart, OnComplete, ease);

    /// <summary>The shake played <paramref name="loop"/> times.</summary>
    public object? DOShakePosition(SceneObject? obj, float duration, float strength, int loop, Action? OnStart, Action? OnComplete, int ease) =>
        IsUnset(obj) ? null
        : Play(Tweens.ShakePosition(obj!.Transform, duration, new Vector3(strength), ShakeVibrato, ShakeRandomness, fadeOut: true).SetLoops(loop),
            ease, OnStart, OnComplete);

    public object? DOPunchPosition(SceneObject? obj, float duration, Vector3 dir, Action? OnStart, Action? OnComplete, int ease) =>
        IsUnset(obj) ? null
        : Play(Tweens.PunchPosition(obj!.Transform, dir, duration, PunchVibrato, PunchElasticity), ease, OnStart, OnComplete);

    /// <summary>Kills the tweens of the object's transform without completing them; fades and colours run on.</summary>
    public void StopTween(SceneObject? go)
    {
        if (!IsUnset(go)) Tweens.Kill(go!.Transform);
    }

    static Graphic? GraphicOf(SceneObject? obj, string call)
    {
        if (IsUnset(obj)) return null;
        var graphic = obj!.GetComponent<Graphic>();
        if (graphic is null) Logger.LogError(call + ": " + obj.Name + " has no graphic");
        return graphic;
    }

    static object Play(Tween tween, int ease, Action? onStart, Action? onComplete)
    {
        tween.SetEase(ease).Restart(includeDelay: true).PlayForward();
        if (onStart is not null) tween.OnStart(onStart);
        if (onComplete is not null) tween.OnComplete(onComplete);
        return tween;
    }

    // ---- Target moves ------------------------------------------------------------------------------------

    /// <summary>Moves the object's world position to <paramref name="end"/>; the callbacks run when this move's own tween has ended.</summary>
    public void TargetMove(SceneObject? go, Vector3 end, float time, Action? onLoadFinish, LuaFunction? lFunc)
    {
        if (IsUnset(go))
        {
            FailMove(nameof(TargetMove), "no object", lFunc);
            return;
        }
        var tweens = new List<Tween>(1) { Tweens.Move(go!.Transform, end, time) };
        StartRoutine(AwaitMoves(tweens, onLoadFinish, lFunc));
    }

    /// <summary>Moves each object to its position over its time (matched by index); the callbacks run when all of these tweens have ended.</summary>
    public void TargetMoveArray(List<SceneObject>? go, List<Vector3>? end, List<float>? time, Action? onLoadFinish, LuaFunction? lFunc)
    {
        if (go is null || end is null || time is null)
        {
            FailMove(nameof(TargetMoveArray), "a list is missing", lFunc);
            return;
        }
        if (end.Count < go.Count || time.Count < go.Count)
        {
            FailMove(nameof(TargetMoveArray), $"{go.Count} objects but {end.Count} positions and {time.Count} times", lFunc);
            return;
        }
        if (go.Exists(EngineObject.IsUnset))
        {
            FailMove(nameof(TargetMoveArray), "an object is missing", lFunc);
            return;
        }
        var tweens = new List<Tween>(go.Count);
        for (int i = 0; i < go.Count; i++) tweens.Add(Tweens.Move(go[i].Transform, end[i], time[i]));
        StartRoutine(AwaitMoves(tweens, onLoadFinish, lFunc));
    }

    /// <summary>A move that cannot start tells its caller at once instead of leaving it waiting.</summary>
    static void FailMove(string call, string why, LuaFunction? lFunc)
    {
        Logger.LogError(call + " failed: " + why);
        lFunc?.Call(false);
    }

    static IEnumerator AwaitMoves(List<Tween> tweens, Action? onLoadFinish, LuaFunction? lFunc)
    {
        while (tweens.Exists(static t => t.IsActive)) yield return null;
        onLoadFinish?.Invoke();
        lFunc?.Call(true);
    }

    // ---- The city ----------------------------------------------------------------------------------------

    /// <summary>Shows the city view now and calls <paramref name="lFunc"/> a frame later.</summary>
    public void OpenSceneCity(LuaFunction? lFunc)
    {
        CityGrid(nameof(OpenSceneCity)).OpenSceneCity();
        StartRoutine(CallNextFrame(lFunc));
    }

    public void CloseSceneCity(LuaFunction? lFunc)
    {
        CityGrid(nameof(CloseSceneCity)).CloseSceneCity();
        StartRoutine(CallNextFrame(lFunc));
    }

    /// <summary>Creates a plot; false when it could not be built or placed (the reason is logged).</summary>
    public bool SetCapsuleCityMudle(int modelId, long BuildIngId, int level, int type, Vector3 pos) =>
        SceneCapsuleMgr.Instance.SetCreatScenCapsule(modelId, BuildIngId, level, type, pos);

    static SceneMeshMgr CityGrid(string call) =>
        SceneMeshMgr.f_instance ?? throw new InvalidOperationException(call + ": the city scene has no placement grid (SceneMeshMgr)");

    static IEnumerator CallNextFrame(LuaFunction? lFunc)
    {
        yield return null;
        lFunc?.Call();
    }

    // ---- The scripts' drag test --------------------------------------------------------------------------

    /// <summary>Replaces the drag test (null clears it) and asks it once at once.</summary>
    public void SetDragFuncCallBack(LuaFunction? luaFunction)
    {
        m_dragcallbackFunc = luaFunction;
        m_dragAnswerReported = false;
        GetDrag();
    }

    /// <summary>
    /// True when any result of the drag test is true. A result that is not a boolean counts as false;
    /// the first such answer of a function is logged, not every frame's.
    /// </summary>
    public virtual bool GetDrag()
    {
        if (m_dragcallbackFunc is not { IsDisposed: false } func) return false;
        bool dragging = false, odd = false;
        foreach (var result in func.CallWithResults())
        {
            if (result is bool b) dragging |= b;
            else odd = true;
            if (dragging) break;
        }
        if (odd && !m_dragAnswerReported)
        {
            m_dragAnswerReported = true;
            Logger.LogError("GetDrag: the drag function returned a value that is not a boolean; it counts as false");
        }
        return dragging;
    }

    // ---- UI under a screen point, and colliders --------------------------------------------------------

    /// <summary>
    /// Whether any graphic raycaster of "Canvas" (its own or its running children's) hits UI at (x, y) of
    /// <paramref name="pos"/>. Without "Canvas" or "EventSystem" nothing counts as UI, and the log says so once.
    /// </summary>
    public bool CheckUiRaycastObjects(Vector3 pos) => _ui.IsOverUI(new Vector2(pos.X, pos.Y));

    /// <summary>Switches the object's box collider; fails when it has none.</summary>
    public void SetCheckObj(SceneObject obj, bool active)
    {
        var box = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"SetCheckObj: {obj.Name} has no box collider");
        box.Enabled = active;
    }
}
