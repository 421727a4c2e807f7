/*
 * Polls the primary button each frame and turns presses and releases into selecting, dragging and
 * dropping a plot. OnFrame drives it all: a plot with m_secEventTouch is selected by a tap and, if
 * active, dragged from the next press, while one with m_openDrag is selected by the press itself
 * and dragged once the pointer has moved far enough. The handlers share m_targetObject,
 * m_targetCapsule and the drag flags; while m_Opendrag holds, MoveTarget runs each frame, and the
 * release hands over to Drop. RecordOrigins must run before the plot moves, because a returned
 * drop reads the position it stored.
 */
using System.Collections;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

/// <summary>
/// Lets the player select a plot, drag it over the grid with its footprint snapping to whole cells,
/// and see which cells are free, which plot it would merge with and which it pushes aside; the
/// release drops it (merge, swap or return). Lives beside the placement grid. Main thread only.
/// </summary>
public partial class SceneControlerEventMgr : Component
{
    const float RayLength = 400f;
    /// <summary>
    /// Compared with the distance between two pointer positions, so it is in pointer units, not
    /// grid cells.
    /// </summary>
    const float DragThreshold = 0.5f;
    const float ReturnSeconds = 0.2f;
    const int PrimaryButton = 0;

    static SceneControlerEventMgr? m_instance;

    public static SceneControlerEventMgr? f_instance => EngineObject.IsUnset(m_instance) ? null : m_instance;

    public Vector3 m_vecPos;
    public SceneObject? m_targetObject;
    /// <summary>
    /// Outlives m_targetObject: the ends of a drop clear just the object, so test m_targetObject to
    /// learn whether a drag has a target.
    /// </summary>
    public SceneCapsule? m_targetCapsule;
    public SceneCapsule? m_underTargetObj;
    List<BeachCompineUnit> m_upderUnitCounts = new();
    /// <summary>
    /// Stays set after a drop until the press that prepares the next drag clears it, so
    /// PushedCapsule can be read in between.
    /// </summary>
    SceneCapsule? m_underTargetRedCapsule;
    List<SceneCapsule> m_curcapsule = new();
    List<SceneCapsule> m_precapsule = new();
    List<SceneCapsule> m_sceneCapsuleLst = new();
    public DoTweenCompineAnimMgr? m_doTweenCompineAnimMgr;
    /// <summary>
    /// Set by a tap on a selectable plot. PressSelectable opens a drag only while it is true, so
    /// the first press and release select and the second press drags.
    /// </summary>
    public bool m_drag;
    public SceneMeshMgr? m_sceneMeshMgr;
    public Vector3 m_originPos;
    public Vector3 m_originMousePos;
    List<UnitInfo> m_argsUnits = new();
    public bool m_lock;
    /// <summary>
    /// True while the target follows the pointer; it also decides whether a release counts as a tap
    /// (false) or a drop (true).
    /// </summary>
    public bool m_Opendrag;
    public bool m_capsuleDrag;
    /// <summary>
    /// Chooses what Drop does on an overlap: true merges with m_underTargetObj, false swaps with
    /// m_underTargetRedCapsule; without that partner the plot goes back.
    /// </summary>
    public bool m_levelUp;
    public int m_checkWidth = 1;
    public int m_checkHeight = 1;
    public Color m_colorFir = new(0.23921569f, 0.62352943f, 0.42745098f, 1f);
    public Color m_colorSec = new(0.6431373f, 0.27058825f, 0.5254902f, 1f);
    public SceneCapsule[] m_sceneCapsules = Array.Empty<SceneCapsule>();
    protected Vector3 m_posFir, m_posSec;
    protected int m_index;
    protected Vector3 vecPos;
    protected float x, z, moveLength, mudleX, mudleZ;
    protected List<SceneObject> m_unitObjects = new();

    /// <summary>The plot last pushed aside in this drag (the swap partner of a drop), for tests and scripts.</summary>
    public SceneCapsule? PushedCapsule => m_underTargetRedCapsule;

    protected override void OnStarted()
    {
        // The first live controller keeps the slot; a second one still runs, but f_instance does
        // not return it.
        if (f_instance is null) m_instance = this;
        m_sceneMeshMgr = SceneObject.GetComponent<SceneMeshMgr>();
        RefreshCapsules();
        StartRoutine(GetCheck());
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        // Has to come before Drop, which clears m_Opendrag: tested afterwards, the release that
        // ends a drag would also count as a tap.
        if (input.GetButtonUp(PrimaryButton) && !m_Opendrag) TapRelease();
        if (input.GetButtonDown(PrimaryButton)) Press();
        if (m_capsuleDrag && m_targetObject is not null) Threshold();
        if (m_Opendrag && m_targetObject is not null) MoveTarget(m_targetObject, Pointer);
        if (!input.GetButtonUp(PrimaryButton)) return;
        m_capsuleDrag = false;
        if (m_Opendrag) Drop();
        m_lock = false;
    }

    static Vector3 Pointer => new(Runtime.Current.Input.PointerPosition, 0f);

    /// <summary>
    /// A press on a plot already sets m_lock, so true can mean a held plot that has not moved yet.
    /// </summary>
    public bool isDragObj() => m_lock;

    /// <summary>
    /// Turns a centre into the low X/Z corner and drops the height: centre (5, 2, 5) with width 3
    /// and height 2 gives (3.5, 0, 4).
    /// </summary>
    public Vector3 GetRootPos(Vector3 center, float width, float height) => new(center.X - width / 2, 0f, center.Z - height / 2);

    // An empty routine that the drops start; kept because scripts may wait on the controller's routines.
    IEnumerator GetCheck()
    {
        yield return true;
    }

    /// <summary>Whether a group of <paramref name="capsule"/> is among this step's overlaps; its index lands in <see cref="m_index"/>.</summary>
    public bool GetCheckUnderCapsule(SceneCapsule capsule)
    {
        // The index is 0 both for no match and for a match at 0, so read it only after true. The
        // loop runs on, so the last match wins: matches at 1 and 3 leave 3.
        m_index = 0;
        bool found = false;
        for (int i = 0; i < m_upderUnitCounts.Count; i++)
            if (m_upderUnitCounts[i].m_sceneCapsule == capsule)
            {
                m_index = i;
                found = true;
            }
        return found;
    }

    /// <summary>
    /// A snapshot: plots created later are missing until the next call, and removed ones stay in
    /// it, which is why its readers test for unset entries.
    /// </summary>
    void RefreshCapsules() => m_sceneCapsules = SceneObject.FindAllComponents<SceneCapsule>().ToArray();

    /// <summary>The first hit of a layer through a screen point from the main camera.</summary>
    static bool Cast(Vector3 screen, string layer, out RaycastHit hit)
    {
        hit = default;
        return SceneCamera.Main is { } camera && Physics.Raycast(camera.ScreenPointToRay(screen), out hit, RayLength, CityLayers.MaskOf(layer));
    }

    /// <summary>The plot whose model a ray hit: the component on the hit object's parent.</summary>
    static SceneCapsule? PlotOf(SceneObject hitObject) => hitObject.Transform.Parent?.SceneObject.GetComponent<SceneCapsule>();

    void TapRelease()
    {
        // A release over no ThreeD collider leaves the selection alone; a hit without the player
        // tag clears it below.
        if (!Cast(Pointer, CityLayers.ThreeD, out var hit)) return;
        var hitObject = hit.Collider!.SceneObject;
        if (hitObject.Tag == CityLayers.PlayerTag)
        {
            var plot = PlotOf(hitObject);
            if (plot is null || !plot.m_secEventTouch || plot.m_merging) return;
            FrameOffCurrent();
            Select(hitObject, plot);
            m_lock = false;
            plot.TrickDragFrame(true);
            m_drag = true;
            m_Opendrag = false;
            return;
        }
        FrameOffCurrent();
        m_targetObject = null;
        m_targetCapsule = null;
        m_lock = m_Opendrag = m_drag = false;
    }

    void Press()
    {
        m_underTargetObj = null;
        RaycastHit hit;
        // The Target layer is tried only when ThreeD misses, so a model wins over a Target
        // collider even if that one is nearer.
        if (!Cast(Pointer, CityLayers.ThreeD, out hit) && !Cast(Pointer, CityLayers.Target, out hit))
        {
            PressOnNothing();
            return;
        }
        var pressed = hit.Collider!.SceneObject;
        if (pressed.Tag != CityLayers.PlayerTag) return;
        var plot = PlotOf(pressed);
        if (plot is null || plot.m_merging) return;
        if (plot.m_secEventTouch) PressSelectable(plot);
        else PressUntouchable(pressed, plot);
        // A plot with m_openDrag but without m_secEventTouch passes through PressUntouchable
        // first. The m_Opendrag set there does not last: Threshold runs later in this frame, finds
        // distance 0 and closes the drag until the pointer moves.
        if (plot.m_openDrag) PressCombinable(pressed, plot);
    }

    void PressOnNothing()
    {
        // With nothing selected there is no footprint to refresh. Otherwise the plot is settled
        // where it stands and deselected, though m_targetCapsule keeps pointing at it.
        if (m_targetCapsule is not { } plot || m_targetObject is null) return;
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        plot.UpdateCapsuleOriginInfo();
        plot.UpdateCapsuleDownFx();
        plot.TrickDragFrame(false);
        m_underTargetObj = null;
        m_targetObject = null;
        m_drag = m_lock = m_Opendrag = false;
    }

    void PressSelectable(SceneCapsule plot)
    {
        if (!plot.m_active)
        {
            m_lock = m_Opendrag = m_drag = false;
            return;
        }
        m_lock = true;
        // Without an earlier tap the press only locks; the release then selects through
        // TapRelease.
        if (!m_drag) return;
        m_underTargetRedCapsule = null;
        m_Opendrag = true;
        m_sceneCapsuleLst.Clear();
        plot.InitCheckUnit(m_checkWidth, m_checkHeight);
        RefreshCapsules();
        RecordOrigins(plot);
    }

    void PressUntouchable(SceneObject pressed, SceneCapsule plot)
    {
        FrameOffCurrent();
        m_Opendrag = plot.m_openDrag;
        if (m_Opendrag)
        {
            RefreshCapsules();
            m_underTargetRedCapsule = null;
        }
        m_sceneCapsuleLst.Clear();
        Select(pressed, plot);
        RecordOrigins(plot);
        m_lock = true;
        plot.TrickDragFrame(true);
    }

    void PressCombinable(SceneObject pressed, SceneCapsule plot)
    {
        FrameOffCurrent();
        m_underTargetRedCapsule = null;
        m_sceneCapsuleLst.Clear();
        Select(pressed, plot);
        m_capsuleDrag = true;
        RecordOrigins(plot);
        m_lock = true;
        plot.TrickDragFrame(true);
        plot.InitCheckUnit(m_checkWidth, m_checkHeight);
        RefreshCapsules();
    }

    void Threshold()
    {
        // Measured afresh each frame while the button is held: from (100, 100) to (100, 101) the
        // distance is 1 and the drag opens; at exactly 0.5 it stays closed.
        if (Vector3.Distance(Pointer, m_originMousePos) > DragThreshold)
        {
            m_lock = m_Opendrag = true;
            return;
        }
        m_targetCapsule?.TrickDragFrame(true);
        m_lock = true;
        m_Opendrag = m_drag = false;
    }

    void Select(SceneObject model, SceneCapsule plot)
    {
        m_targetObject = model;
        m_targetCapsule = plot;
    }

    void RecordOrigins(SceneCapsule plot)
    {
        // Kept as a local position because Revert writes it back to the local positions of both
        // the model root and the unit root.
        m_originPos = plot.m_unitRoot!.Transform.LocalPosition;
        m_originMousePos = Pointer;
    }

    void FrameOffCurrent()
    {
        // Call it before Select, which overwrites m_targetCapsule; the old plot would otherwise
        // keep its frame.
        if (EngineObject.IsAlive(m_targetCapsule)) m_targetCapsule!.TrickDragFrame(false);
    }

    /// <summary>The tween service of the scene, looked up while the reference is empty.</summary>
    DoTweenCompineAnimMgr? Tweens()
    {
        // A found service is cached, and an unset one is looked up again on each call. Callers
        // must handle null: Fly reports failure and ReturnPushed skips the glide.
        if (EngineObject.IsUnset(m_doTweenCompineAnimMgr)) m_doTweenCompineAnimMgr = SceneObject.FindComponent<DoTweenCompineAnimMgr>();
        if (m_doTweenCompineAnimMgr is null) EngineLog.Error("SceneControlerEventMgr: no tween service (DoTweenCompineAnimMgr) in the scene");
        return m_doTweenCompineAnimMgr;
    }

    /// <summary>Every pushed plot glides back over its footprint, last pushed first; the list empties.</summary>
    void ReturnPushed()
    {
        for (int i = m_sceneCapsuleLst.Count - 1; i >= 0; i--)
        {
            var pushed = m_sceneCapsuleLst[i];
            // Just the model root glides; the unit root is the goal and stays put. Plots that are
            // gone are skipped but still leave the list.
            if (EngineObject.IsAlive(pushed)) Tweens()?.TargetMove(pushed.ModelRoot.SceneObject, pushed.m_unitRoot!.Transform.Position, ReturnSeconds, null, null);
        }
        m_sceneCapsuleLst.Clear();
    }

    void HideUnitObjects()
    {
        // The objects are switched off, not destroyed, and forgotten afterwards, so the second
        // call that Revert makes after Drop finds an empty list.
        for (int i = m_unitObjects.Count - 1; i >= 0; i--) m_unitObjects[i].SetActive(false);
        m_unitObjects.Clear();
    }

    static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
