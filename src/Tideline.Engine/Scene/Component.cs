using System.Collections;
using System.Reflection;

namespace Tideline.Engine;

/// <summary>
/// Behaviour attached to a scene object. Subclasses override only the hooks they need;
/// the runtime calls a hook only on types that override it.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    SceneObject? _owner;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal HookMask Hooks;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached");
    internal SceneObject? Owner => _owner;
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner is not null) _owner.Name = value; }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!Created || !SceneObject.ActiveInHierarchy) return;
            if (value) BecameEnabled();
            else Runtime.Current.Invoke(this, HookMask.Disabled, static c => c.CallDisabled());
        }
    }

    /// <summary>Created, enabled, on an active object and not destroyed: the per-frame hooks run.</summary>
    public bool IsRunning => Created && _enabled && !IsDestroyed && _owner is not null && _owner.ActiveInHierarchy;

    // ---- Hooks -------------------------------------------------------------
    /// <summary>Runs inside the add call (or at first activation of an inactive object).</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Runs once, after the call that enabled the component returns and before its first frame.</summary>
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDestroying() { }
    protected virtual void OnAppFocus(bool hasFocus) { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppQuit() { }
    /// <summary>A renderer on this object came into view of some camera.</summary>
    protected virtual void OnBecameVisible() { }
    /// <summary>A renderer on this object left the view of every camera (or was switched off).</summary>
    protected virtual void OnBecameInvisible() { }
    /// <summary>Each frame at the rendering point: the immediate-mode controls this component shows, drawn over the canvases.</summary>
    protected virtual void OnGui(ImmediateGui gui) { }


    // The runtime calls hooks through these.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStarted() => OnStarted();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallDestroying() => OnDestroying();
    internal void CallAppQuit() => OnAppQuit();
    internal void CallAppFocus(bool hasFocus) => OnAppFocus(hasFocus);
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallBecameVisible() => OnBecameVisible();
    internal void CallBecameInvisible() => OnBecameInvisible();
    internal void CallGui(ImmediateGui gui) => OnGui(gui);

    // ---- Routines ----------------------------------------------------------
    /// <summary>Starts a resumable routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls the action after <paramref name="delay"/> game seconds, then every <paramref name="interval"/> seconds.</summary>
    public RepeatingCall RepeatCall(Action action, float delay, float interval)
    {
        var call = new RepeatingCall(this, action, delay, interval);
        Runtime.Current.RepeatingCalls.Add(call);
        return call;
    }

    /// <summary>Calls the action once after <paramref name="delay"/> game seconds; the name lets it be cancelled.</summary>
    public void Invoke(string name, float delay, Action call)
    {
        var pending = new RepeatingCall(this, call, delay, 0) { Name = name };
        Runtime.Current.RepeatingCalls.Add(pending);
    }

    /// <summary>Cancels the pending calls of that name this component made.</summary>
    public void CancelInvoke(string name)
    {
        foreach (var call in Runtime.Current.RepeatingCalls)
            if (call.Owner == this && call.Name == name) call.Cancel();
    }

    public bool IsInvoking(string name)
    {
        foreach (var call in Runtime.Current.RepeatingCalls)
            if (call.Owner == this && call.Name == name && !call.Cancelled) return true;
        return false;
    }

    /// <summary>Cancels every repeating call this component started.</summary>
    public void CancelRepeatCalls()
    {
        foreach (var call in Runtime.Current.RepeatingCalls)
            if (call.Owner == this) call.Cancel();
    }

    // ---- Lifecycle plumbing -------------------------------------------------
    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookTable.MaskOf(GetType());
    }

    internal void AfterAdd()
    {
        if (SceneObject.ActiveInHierarchy) Create();
    }

    void Create()
    {
        if (Runtime.Current.DeferCreation(this)) return;
        CreateNow();
    }

    /// <summary>Runs the creation hook (and enabling) unless already created or no longer active.</summary>
    internal void CreateNow()
    {
        if (Created || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        Created = true;
        Runtime.Current.Invoke(this, HookMask.Created, static c => c.CallCreated());
        if (!IsDestroyed && _enabled && SceneObject.ActiveInHierarchy) BecameEnabled();
    }

    void BecameEnabled()
    {
        Runtime.Current.Invoke(this, HookMask.Enabled, static c => c.CallEnabled());
        if (!Started && !StartQueued && !IsDestroyed)
        {
            StartQueued = true;
            Runtime.Current.QueueStart(this);
        }
    }

    internal void HierarchyActiveChanged(bool nowActive)
    {
        if (IsDestroyed || this is Transform) return;
        if (nowActive)
        {
            if (!Created) Create();
            else if (_enabled) BecameEnabled();
        }
        else
        {
            if (Created && _enabled) Runtime.Current.Invoke(this, HookMask.Disabled, static c => c.CallDisabled());
            Runtime.Current.Routines.StopAll(this);
        }
    }

    internal void DestroyComponent(bool ownerActive, bool removeFromOwner)
    {
        if (IsDestroyed) return;
        if (Created)
        {
            if (ownerActive && _enabled) Runtime.Current.Invoke(this, HookMask.Disabled, static c => c.CallDisabled());
            Runtime.Current.Invoke(this, HookMask.Destroying, static c => c.CallDestroying());
        }
        Runtime.Current.Routines.StopAll(this);
        IsDestroyed = true;
        Runtime.Current.UnregisterComponent(this);
        if (removeFromOwner) _owner?.RemoveComponent(this);
    }

    internal override void DestroyNow()
    {
        if (this is Transform) { SceneObject.DestroyNow(); return; }
        DestroyComponent(_owner?.ActiveInHierarchy ?? false, removeFromOwner: true);
    }
}

/// <summary>Which hooks a component type overrides; computed once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    Started = 1 << 3,
    Frame = 1 << 4,
    LateFrame = 1 << 5,
    FixedStep = 1 << 6,
    Destroying = 1 << 7,
    AppFocus = 1 << 8,
    AppPause = 1 << 9,
    AppQuit = 1 << 10,
    BecameVisible = 1 << 11,
    BecameInvisible = 1 << 12,
    Gui = 1 << 13,
}

internal static class HookTable
{
    static readonly Dictionary<Type, HookMask> s_cache = new();
    static readonly (string Method, HookMask Flag)[] s_hooks =
    {
        ("OnCreated", HookMask.Created),
        ("OnEnabled", HookMask.Enabled),
        ("OnDisabled", HookMask.Disabled),
        ("OnStarted", HookMask.Started),
        ("OnFrame", HookMask.Frame),
        ("OnLateFrame", HookMask.LateFrame),
        ("OnFixedStep", HookMask.FixedStep),
        ("OnDestroying", HookMask.Destroying),
        ("OnAppFocus", HookMask.AppFocus),
        ("OnAppPause", HookMask.AppPause),
        ("OnAppQuit", HookMask.AppQuit),
        ("OnBecameVisible", HookMask.BecameVisible),
        ("OnBecameInvisible", HookMask.BecameInvisible),
        ("OnGui", HookMask.Gui),
    };

    public static HookMask MaskOf(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var mask)) return mask;
            foreach (var (name, flag) in s_hooks)
            {
                var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                if (method is not null && method.DeclaringType != typeof(Component))
                    mask |= flag;
            }
            s_cache[type] = mask;
            return mask;
        }
    }
}
