using System.Runtime.CompilerServices;

namespace Tideline.Engine;

/// <summary>
/// The running engine: every scene object, the hooks to call each frame, the routines, the
/// destroy queue, scene loading and the engine's services (host, screen, built-in resources,
/// content packages, component types). The static entry points forward to the current runtime:
/// the process's one, unless the calling flow was given its own (<see cref="ResetForContext"/>);
/// a reset starts every service afresh, so tests reset this one thing.
/// </summary>
public sealed class Runtime
{
    static Runtime? s_process;
    // Boxed so that a reset within the flow, or on a thread the flow started, replaces the runtime for the whole flow.
    static readonly AsyncLocal<StrongBox<Runtime>?> s_context = new();

    readonly List<Transform> _roots = new();
    readonly List<Component> _components = new();
    readonly HookList _frame = new(), _late = new(), _fixed = new(), _gui = new();
    readonly Action<Component> _callGui;
    readonly List<Component> _startQueue = new();
    readonly List<(EngineObject Obj, double At)> _destroyQueue = new();

    Runtime(IClock clock)
    {
        Clock = clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this);
        Scenes = new LoadedScenes(this);
        Timing.LastFrameRealTime = clock.Now;
        Resources = new BuiltInResourceCache(Host);
        Packages = new Packages.ContentPackageState(this);
        _callGui = c => c.CallGui(Gui);
    }

    public static Runtime Current => s_context.Value?.Value ?? (s_process ??= new Runtime(new SystemClock()));

    /// <summary>Whether the caller runs on the thread that owns the current runtime.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == (s_context.Value?.Value ?? s_process)?.MainThreadId;

    /// <summary>The thread that made this runtime, the one that runs its frames.</summary>
    public int MainThreadId { get; }

    /// <summary>
    /// Where the current runtime comes from: null for the process's, else the calling flow's own; log captures
    /// keep to the entries written under theirs.
    /// </summary>
    internal static object? CurrentContext => s_context.Value;

    /// <summary>Replaces the current runtime (the flow's own where it has one, else the process's) with an empty one owned by the calling thread.</summary>
    public static Runtime Reset(IClock? clock = null)
    {
        if (s_context.Value is { } own)
        {
            own.Value?.Abandon();
            return own.Value = new Runtime(clock ?? new SystemClock());
        }
        s_process?.Abandon();
        return s_process = new Runtime(clock ?? new SystemClock());
    }

    /// <summary>
    /// Gives the calling flow, and the threads and tasks it starts from now on, an empty runtime of its own owned by
    /// the calling thread; the process's runtime stays as it is. Lets tests of the engine alone run beside each other.
    /// </summary>
    public static Runtime ResetForContext(IClock? clock = null)
    {
        s_context.Value?.Value?.Abandon();
        var fresh = new Runtime(clock ?? new SystemClock());
        s_context.Value = new StrongBox<Runtime>(fresh);
        return fresh;
    }

    public IClock Clock { get; }
    /// <summary>The date, time and time zone of the world outside (the frame loop's time is <see cref="Clock"/>); tests set their own.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;
    internal FrameTiming Timing { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal List<RepeatingCall> RepeatingCalls { get; } = new();
    internal TweenRunner TweenList { get; } = new();
    internal Web.WebRequestPump WebRequests { get; } = new();
    public Layers Layers { get; } = new();
    public InputState Input { get; } = new();
    public PhysicsScene Physics { get; } = new();
    public PointerEvents PointerEvents { get; } = new();
    public RandomSource Random { get; } = new();
    public RenderPipeline Rendering { get; } = new();
    public ImmediateGui Gui { get; } = new();
    /// <summary>Lines drawn in the world for this frame only.</summary>
    public DebugLines DebugLines { get; } = new();
    /// <summary>Routes the pointer and keys to the UI; its raycasters register with it.</summary>
    public EventSystem Events { get; } = new();
    /// <summary>Lays out marked UI rectangles before each frame is drawn.</summary>
    public LayoutRebuilder Layout { get; } = new();
    /// <summary>Glyph sizes text lays out with; the window puts in its fonts' own.</summary>
    public IFontMetrics FontMetrics { get; set; } = new FixedWidthFontMetrics();
    public TileLayerList TileLayers { get; } = new();

    /// <summary>The voices playing and the backend that makes them heard.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The loaded scenes, the active one and the scene events.</summary>
    public LoadedScenes Scenes { get; }

    /// <summary>Folders, platform facts and the quit request.</summary>
    public ApplicationHost Host { get; } = new();
    public ScreenState Screen { get; } = new();
    public BuiltInResourceCache Resources { get; }
    internal Packages.ContentPackageState Packages { get; }
    /// <summary>Where scene data finds the component types it names.</summary>
    public ComponentTypeTable ComponentTypes { get; } = new();

    /// <summary>Draws each frame; null when headless.</summary>
    public IFramePresenter? Presenter { get; set; }

    /// <summary>The scene files by index; index 0 is the first scene.</summary>
    public IReadOnlyList<string> SceneFiles { get; set; } = Array.Empty<string>();

    /// <summary>Raised at the end of every frame, after rendering and destruction.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Engine services advance here, once per frame, right before the frame hooks: asynchronous
    /// work finished elsewhere becomes visible to components at this one point.
    /// </summary>
    public event Action? EngineUpdate
    {
        add
        {
            lock (_engineUpdateLock) SetEngineUpdate(_engineUpdate + value);
        }
        remove
        {
            lock (_engineUpdateLock) SetEngineUpdate(_engineUpdate - value);
        }
    }

    readonly object _engineUpdateLock = new();
    Action? _engineUpdate;
    // Kept beside the delegate so that a frame runs each subscriber in its own guard without allocating.
    volatile Delegate[] _engineUpdateSubscribers = Array.Empty<Delegate>();

    void SetEngineUpdate(Action? subscribers)
    {
        _engineUpdate = subscribers;
        _engineUpdateSubscribers = subscribers?.GetInvocationList() ?? Array.Empty<Delegate>();
    }

    public IReadOnlyList<Transform> Roots => _roots;
    public int RoutineCount => Routines.Count;

    /// <summary>Marks every object of this runtime destroyed, without hooks: references kept elsewhere read as unset.</summary>
    void Abandon()
    {
        WebRequests.AbortAll();
        Audio.StopAll();
        Packages.Shutdown();
        foreach (var c in _components) c.IsDestroyed = true;
        foreach (var root in _roots) MarkDestroyed(root);
        _roots.Clear();
        _components.Clear();
    }

    static void MarkDestroyed(Transform t)
    {
        foreach (var child in t.Children) MarkDestroyed(child);
        t.IsDestroyed = true;
        t.SceneObject.IsDestroyed = true;
        foreach (var c in t.SceneObject.Components) c.IsDestroyed = true;
    }

    // ---- Registry ----------------------------------------------------------
    internal void Register(SceneObject obj) => _roots.Add(obj.Transform);

    internal void Unregister(SceneObject obj) => _roots.Remove(obj.Transform);

    internal void AddRoot(Transform t) { if (!_roots.Contains(t)) _roots.Add(t); }
    internal void RemoveRoot(Transform t) => _roots.Remove(t);
    internal int RootIndexOf(Transform t) => _roots.IndexOf(t);

    internal void MoveRoot(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) _late.Add(c);
        if ((c.Hooks & HookMask.FixedStep) != 0) _fixed.Add(c);
        if ((c.Hooks & HookMask.Gui) != 0) _gui.Add(c);
    }

    internal void UnregisterComponent(Component c)
    {
        _components.Remove(c);
        _frame.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        _gui.Remove(c);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    int _buildDepth;
    readonly List<Component> _deferredCreation = new();

    /// <summary>While data builds a tree, creation hooks wait so that they see the whole tree.</summary>
    internal bool DeferCreation(Component c)
    {
        if (_buildDepth == 0) return false;
        _deferredCreation.Add(c);
        return true;
    }

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        for (int i = 0; i < _deferredCreation.Count; i++) _deferredCreation[i].CreateNow();
        _deferredCreation.Clear();
    }

    internal void QueueDestroy(EngineObject obj, float delay) =>
        _destroyQueue.Add((obj, delay <= 0 ? double.NegativeInfinity : Timing.GameTime + delay));

    // ---- Finds ---------------------------------------------------------------
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root.SceneObject.Name != rootName || !Visible(root.SceneObject)) continue;
                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    static bool Visible(SceneObject so) => !so.Hidden;

    static SceneObject? FindByName(Transform t, string name)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.Hidden) return null;
        if (so.Name == name) return so;
        foreach (var child in t.Children)
        {
            var found = FindByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var root in _roots) CollectTagged(root, tag, result);
        return result;
    }

    static void CollectTagged(Transform t, string tag, List<SceneObject> into)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.Hidden) return;
        if (so.Tag == tag) into.Add(so);
        foreach (var child in t.Children) CollectTagged(child, tag, into);
    }

    public List<T> FindAllComponents<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots)
            if (!root.SceneObject.Hidden)
                foreach (var c in root.SceneObject.GetComponentsInChildren<T>(includeInactive))
                    result.Add(c);
        return result;
    }

    // ---- Hooks ---------------------------------------------------------------
    /// <summary>Calls one hook of a component when its type overrides it; a failure is logged.</summary>
    internal void Invoke(Component c, HookMask hook, Action<Component> call)
    {
        if ((c.Hooks & hook) == 0) return;
        try { call(c); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsRunning) { c.StartQueued = false; continue; }
            c.Started = true;
            c.StartQueued = false;
            Invoke(c, HookMask.Started, static x => x.CallStarted());
        }
        _startQueue.Clear();
    }

    public void SendFocus(bool hasFocus) => Broadcast(HookMask.AppFocus, c => c.CallAppFocus(hasFocus));
    public void SendPause(bool paused) => Broadcast(HookMask.AppPause, c => c.CallAppPause(paused));
    public void SendQuit() => Broadcast(HookMask.AppQuit, static c => c.CallAppQuit());

    void Broadcast(HookMask hook, Action<Component> call)
    {
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed && c.Created && c.SceneObject.ActiveInHierarchy)
                Invoke(c, hook, call);
    }

    // ---- Scenes --------------------------------------------------------------
    /// <summary>Loads a scene by index at the end of the frame: everything not kept is destroyed and the scene built anew.</summary>
    public void LoadScene(int index) => Scenes.Load(index, LoadSceneMode.Single);

    /// <summary>Builds a scene now, as a single load (the first load).</summary>
    public void LoadSceneNow(int index) => Scenes.LoadNow(index, LoadSceneMode.Single);

    // ---- The frame -------------------------------------------------------------
    /// <summary>Runs one frame: fixed steps, engine update (web requests, content), frame hooks, routines, late hooks, rendering, GUI hooks, drawing, end of frame.</summary>
    public void RunFrame()
    {
        var t = Timing;
        double now = Clock.Now;
        float unscaled = (float)(now - t.LastFrameRealTime);
        if (t.CaptureFrameRate > 0) unscaled = 1f / t.CaptureFrameRate;
        t.LastFrameRealTime = now;
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = Math.Min(unscaled, t.MaximumDeltaTime) * t.TimeScale;
        t.GameTime += t.DeltaTime;
        t.UnscaledTime += unscaled;
        t.FrameCount++;
        Input.BeginFrame(t.FrameCount);
        DebugLines.Clear();

        RunStarts();

        t.InFixedStep = true;
        // The fixed steps of one frame cover at most MaximumDeltaTime of new game time (so at most that over the
        // fixed step, plus the step carried from the frame before); game time beyond it is dropped, not run later.
        double catchUpTo = Math.Min(t.GameTime, t.GameTime - t.DeltaTime + t.MaximumDeltaTime);
        while (t.FixedTime + t.FixedDeltaTime <= catchUpTo + 1e-9)
        {
            t.FixedTime += t.FixedDeltaTime;
            _fixed.Run(this, static c => c.CallFixedStep());
            Physics.Step(t.FixedDeltaTime);
            Routines.RunPhase(Routine.WaitKind.FixedStep);
        }
        if (t.FixedTime + t.FixedDeltaTime <= t.GameTime) t.FixedTime = t.GameTime;
        t.InFixedStep = false;

        RunStarts();
        WebRequests.Publish();
        RunEngineUpdate();
        Events.Process(Input, t.UnscaledTime);
        PointerEvents.Run(Input);
        _frame.Run(this, static c => c.CallFrame());
        Routines.RunPhase(Routine.WaitKind.Frame);
        RunRepeatingCalls();
        TweenList.Run(t.DeltaTime);
        RunStarts();
        _late.Run(this, static c => c.CallLateFrame());
        Audio.Update();

        Layout.RebuildMarked();
        Rendering.PrepareFrame();
        RunGui();
        Presenter?.Present(this);

        Routines.RunPhase(Routine.WaitKind.EndOfFrame);
        RunDestroyQueue();
        Scenes.RunPending();
        FrameEnded?.Invoke();
    }

    void RunGui()
    {
        Gui.BeginFrame(Input, Screen);
        _gui.Run(this, _callGui);
        Gui.EndFrame();
    }

    /// <summary>One subscriber that throws is logged; the others still run.</summary>
    void RunEngineUpdate()
    {
        foreach (var subscriber in _engineUpdateSubscribers)
        {
            try { ((Action)subscriber)(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    void RunRepeatingCalls()
    {
        int count = RepeatingCalls.Count;
        for (int i = 0; i < count; i++) RepeatingCalls[i].RunIfDue(Timing.GameTime);
        RepeatingCalls.RemoveAll(static c => c.Cancelled);
    }

    void RunDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Timing.GameTime;
        // Destroy hooks may queue more; those due now run in this pass too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            if (at > now) continue;
            if (!obj.IsDestroyed) obj.DestroyNow();
        }
        _destroyQueue.RemoveAll(e => e.Obj.IsDestroyed);
    }
}

/// <summary>A list of components sharing one hook, safe against changes while it runs.</summary>
internal sealed class HookList
{
    readonly List<Component> _items = new();
    bool _dirty;

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        _items[i] = null!;
        _dirty = true;
    }

    public void Run(Runtime rt, Action<Component> call)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c is null || !c.Started || !c.IsRunning) continue;
            try { call(c); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (_dirty)
        {
            _items.RemoveAll(static c => c is null);
            _dirty = false;
        }
    }
}
