using System.Globalization;
using System.Numerics;
using Tideline.Engine;

public partial class SceneControlerEventMgr
{
    /// <summary>
    /// The merge: the dragged plot takes the partner's cells, both fly apart to the partner's anchors
    /// and together again, the dragged plot becomes the next level, and only then the partner goes.
    /// While the flights run both plots are out of reach (merging flag, colliders off) with their real
    /// ids; an interrupted sequence gives the survivor both back.
    /// </summary>
    void Merge(SceneCapsule plot, SceneCapsule partner)
    {
        var meetingPoint = partner.m_unitRoot!.Transform.Position;
        var origin = m_originPos;
        SetModelColliders(plot, false);
        SetModelColliders(partner, false);
        m_underTargetObj = null;
        m_targetObject = null;
        var partnerCells = partner.m_unitRoot.Transform.LocalPosition;
        plot.ModelRoot.LocalPosition = partnerCells;
        plot.m_unitRoot!.Transform.LocalPosition = partnerCells;
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        Settle(partner);
        Settle(plot);
        m_Opendrag = m_drag = false;
        partner.LevelUpUnderPreChanged(false);
        plot.m_capsule?.SetActive(true);
        plot.m_merging = partner.m_merging = true;
        var first = new List<Vector3> { partner.GetCapsuleLeft(), partner.GetCapsuleRight() };
        if (!Fly(plot, partner, first, () => AfterFirstFlight(plot, partner, meetingPoint, origin))) AbortMerge(plot, partner);
        m_lock = false;
    }

    /// <summary>One flight of both model roots; false when it cannot start (no tween service).</summary>
    bool Fly(SceneCapsule plot, SceneCapsule partner, List<Vector3> ends, Action onDone)
    {
        if (Tweens() is not { } tweens) return false;
        var roots = new List<SceneObject> { plot.ModelRoot.SceneObject, partner.ModelRoot.SceneObject };
        tweens.TargetMoveArray(roots, ends, new List<float> { FlightSeconds, FlightSeconds }, onDone, null);
        return true;
    }

    void AfterFirstFlight(SceneCapsule plot, SceneCapsule partner, Vector3 meetingPoint, Vector3 origin)
    {
        if (EngineObject.IsUnset(plot) || EngineObject.IsUnset(partner) || !Fly(plot, partner, new() { meetingPoint, meetingPoint }, () => AfterSecondFlight(plot, partner, origin)))
            AbortMerge(plot, partner);
    }

    void AfterSecondFlight(SceneCapsule plot, SceneCapsule partner, Vector3 origin)
    {
        if (EngineObject.IsUnset(plot) || EngineObject.IsUnset(partner))
        {
            AbortMerge(plot, partner);
            return;
        }
        plot.m_merging = false;
        if (!plot.LevelUp())
        {
            // The next level could not be built: both plots stay, the dragged one back where it came from.
            plot.ModelRoot.LocalPosition = origin;
            plot.m_unitRoot!.Transform.LocalPosition = origin;
            plot.UpdateCapsuleOriginInfo();
            AbortMerge(plot, partner);
            return;
        }
        partner.OnUnActive();
        SetModelColliders(plot, false);
        plot.UpdateCapsuleOriginInfo();
        plot.TrickDragFrame(false);
        SetModelColliders(plot, true);
        RefreshCapsules();
        StartRoutine(GetCheck());
    }

    /// <summary>An interrupted merge: every plot still there is out of the merge again, reachable and touchable.</summary>
    void AbortMerge(SceneCapsule plot, SceneCapsule partner)
    {
        foreach (var survivor in new[] { plot, partner })
        {
            if (EngineObject.IsUnset(survivor)) continue;
            survivor.m_merging = false;
            SetModelColliders(survivor, true);
            survivor.ModelRoot.LocalPosition = survivor.m_unitRoot!.Transform.LocalPosition;
        }
        RefreshCapsules();
        StartRoutine(GetCheck());
    }

    static void SetModelColliders(SceneCapsule plot, bool on)
    {
        if (EngineObject.IsUnset(plot.m_capsule)) return;
        foreach (var box in plot.m_capsule!.GetComponentsInChildren<BoxCollider>(includeInactive: true)) box.Enabled = on;
    }

    /// <summary>
    /// The swap: the dragged plot is centred on the pushed one's centre (on whole cells) and the pushed
    /// plot goes to the first free slot beside it, away from where the dragged plot came from first.
    /// </summary>
    void Swap(SceneCapsule plot, SceneCapsule pushed)
    {
        var plotCells = plot.m_unitRoot!.Transform.LocalPosition;
        var pushedCells = pushed.m_unitRoot!.Transform.LocalPosition;
        var (tw, th) = (plot.m_capsuleInfo!.m_capsuleUnitWidth, plot.m_capsuleInfo.m_capsuleUnitHeight);
        var (rw, rh) = (pushed.m_capsuleInfo!.m_capsuleUnitWidth, pushed.m_capsuleInfo.m_capsuleUnitHeight);
        var centre = pushed.m_capsuleCenter!.Transform.Position;
        float d = centre.X, c = centre.Z;
        if (tw % 2 != rw % 2) d += plotCells.X <= pushedCells.X ? -0.5f : 0.5f;
        if (th % 2 != rh % 2) c += plotCells.Z <= pushedCells.Z ? -0.5f : 0.5f;
        var swapBase = new Vector3(d - tw / 2f, 0f, c - th / 2f);
        var slots = new List<Vector3>
        {
            new(swapBase.X - rw, 0f, swapBase.Z),
            new(swapBase.X + tw, 0f, swapBase.Z),
            new(swapBase.X, 0f, swapBase.Z + th),
            new(swapBase.X, 0f, swapBase.Z - rh),
        };
        var order = plotCells.X > pushedCells.X ? new List<int> { 0, 1, 2, 3 } : new List<int> { 1, 0, 2, 3 };
        int slot = MoveUnderRedCaosule(pushed, m_sceneCapsules, order, slots);
        if (slot < 0 || !TrySwapTrial(plot, pushed, slots[slot], swapBase))
        {
            plot.m_capsuleId = plot.m_capsuleInfo.m_capsuleModleID.ToString(CultureInfo.InvariantCulture);
            Revert(plot);
            return;
        }
        CompleteSwap(plot, pushed, slots[slot], swapBase);
    }

    /// <summary>Both plots at their new places for a look: false when either overlaps anything there. Both are put back.</summary>
    bool TrySwapTrial(SceneCapsule plot, SceneCapsule pushed, Vector3 slot, Vector3 swapBase)
    {
        var plotHome = plot.m_unitRoot!.Transform.LocalPosition;
        var pushedHome = pushed.m_unitRoot!.Transform.LocalPosition;
        var plotModelHome = plot.ModelRoot.LocalPosition;
        var pushedModelHome = pushed.ModelRoot.LocalPosition;
        PlaceRoots(pushed, new Vector3(slot.X, 0f, slot.Z), new Vector3(slot.X, 0f, slot.Z));
        PlaceRoots(plot, swapBase, swapBase);
        foreach (var each in new[] { pushed, plot })
        {
            Settle(each);
            each.UpdateCapsuleDownFx();
            each.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        }
        bool free = !GetCheckUnitIsCompine(plot, m_sceneCapsules, true) && !GetCheckUnitIsCompine(pushed, m_sceneCapsules, true);
        PlaceRoots(plot, plotHome, plotModelHome);
        PlaceRoots(pushed, pushedHome, pushedModelHome);
        foreach (var each in new[] { pushed, plot })
        {
            each.UpdateCapsuleOriginInfo();
            each.UpdateCapsuleDownFx();
            each.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        }
        return free;
    }

    static void PlaceRoots(SceneCapsule plot, Vector3 unitRoot, Vector3 modelRoot)
    {
        plot.m_unitRoot!.Transform.LocalPosition = unitRoot;
        plot.ModelRoot.LocalPosition = modelRoot;
    }

    void CompleteSwap(SceneCapsule plot, SceneCapsule pushed, Vector3 slot, Vector3 swapBase)
    {
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        plot.UpdateCapsuleDownFx();
        pushed.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        m_drag = m_lock = m_Opendrag = false;
        ReturnPushed();
        var pushedTo = new Vector3(slot.X, pushed.m_unitRoot!.Transform.Position.Y, slot.Z);
        var plotTo = new Vector3(swapBase.X, plot.m_unitRoot!.Transform.Position.Y, swapBase.Z);
        var roots = new List<SceneObject> { pushed.m_unitRoot, pushed.ModelRoot.SceneObject, plot.m_unitRoot, plot.ModelRoot.SceneObject };
        var ends = new List<Vector3> { pushedTo, pushedTo, plotTo, plotTo };
        var times = new List<float> { SwapSeconds, SwapSeconds, SwapSeconds, SwapSeconds };
        Tweens()?.TargetMoveArray(roots, ends, times, () => AfterSwap(plot, pushed), null);
        m_lock = false;
    }

    void AfterSwap(SceneCapsule plot, SceneCapsule pushed)
    {
        if (EngineObject.IsAlive(pushed))
        {
            pushed.UpdateCapsuleOriginInfo();
            pushed.UpdateCapsuleDownFx();
            pushed.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        }
        if (EngineObject.IsAlive(plot))
        {
            plot.UpdateCapsuleDownFx();
            plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
            plot.UpdateCapsuleOriginInfo();
            plot.TrickDragFrame(false);
        }
        StartRoutine(GetCheck());
    }
}
