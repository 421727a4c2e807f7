using System.Globalization;
using System.Numerics;
using Tideline.Engine;

public partial class SceneControlerEventMgr
{
    const float FlightSeconds = 0.35f;
    const float SwapSeconds = 0.2f;

    /// <summary>The release of a drag: land where it is, merge with the partner, swap with the pushed plot, or return.</summary>
    void Drop()
    {
        HideUnitObjects();
        m_curcapsule.Clear();
        m_precapsule.Clear();
        if (m_targetObject is null || m_targetCapsule is not { } plot || EngineObject.IsUnset(plot))
        {
            m_drag = m_lock = m_Opendrag = false;
            return;
        }
        RefreshCapsules();
        if (!GetCheckUnitIsCompine(plot, m_sceneCapsules, true)) Land(plot);
        else if (m_levelUp && m_underTargetObj is { } partner) Merge(plot, partner);
        else if (m_levelUp) Revert(plot);
        else
        {
            var pushed = m_underTargetRedCapsule;
            m_underTargetObj = null;
            m_targetObject = null;
            if (pushed is null || EngineObject.IsUnset(pushed)) Revert(plot);
            else Swap(plot, pushed);
        }
    }

    void Land(SceneCapsule plot)
    {
        plot.ModelRoot.LocalPosition = plot.m_unitRoot!.Transform.LocalPosition;
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        Settle(plot);
        plot.UpdateCapsuleDownFx();
        plot.TrickDragFrame(false);
        CommonEnd();
    }

    /// <summary>The plot's key again from its model, and its geometry where it stands.</summary>
    static void Settle(SceneCapsule plot)
    {
        plot.m_capsuleId = plot.m_capsuleInfo!.m_capsuleModleID.ToString(CultureInfo.InvariantCulture);
        plot.UpdateCapsuleOriginInfo();
    }

    void CommonEnd()
    {
        m_underTargetObj = null;
        m_targetObject = null;
        m_drag = m_lock = m_Opendrag = false;
        StartRoutine(GetCheck());
    }

    void Revert(SceneCapsule plot)
    {
        ReturnPushed();
        HideUnitObjects();
        plot.ModelRoot.LocalPosition = m_originPos;
        plot.m_unitRoot!.Transform.LocalPosition = m_originPos;
        plot.UpdateCapsuleDownFx();
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, false);
        Settle(plot);
        plot.TrickDragFrame(false);
        CommonEnd();
    }

    /// <summary>Whether the plot overlaps another (cells, or an island's shore against a plot of the other kind); hides every merge outline.</summary>
    public bool GetCheckUnitIsCompine(SceneCapsule sceneCapsule, SceneCapsule[] sceneCapsules, bool checkjIsHasHaiTan)
    {
        bool overlap = false;
        foreach (var other in sceneCapsules)
        {
            if (EngineObject.IsUnset(other)) continue;
            if (other.m_capsule != sceneCapsule.m_capsule && CellsTouch(other, sceneCapsule)) overlap = true;
            if (checkjIsHasHaiTan && other.IsIsland != sceneCapsule.IsIsland && ShoreTouches(other, sceneCapsule)) overlap = true;
            other.TrickSetCapsuleFxTag(false);
        }
        return overlap;
    }

    static bool CellsTouch(SceneCapsule a, SceneCapsule b)
    {
        foreach (var cell in a.m_capsuleUnitTable ?? new())
            foreach (var other in b.m_capsuleUnitTable ?? new())
                if (Vector3.Distance(cell.Transform.Position, other.Transform.Position) < 1f) return true;
        return false;
    }

    static bool ShoreTouches(SceneCapsule ringOwner, SceneCapsule cells)
    {
        foreach (var side in ringOwner.m_capsuleInfo!.m_capsuleOutsideBeachPosOriginTable)
            foreach (var record in side)
                foreach (var cell in cells.m_capsuleUnitTable ?? new())
                    if (Vector3.Distance(record.m_worldPos, cell.Transform.Position) < 1f) return true;
        return false;
    }

    /// <summary>The first slot of <paramref name="lst"/> where <paramref name="underRedCapsule"/> overlaps no third plot; −1 when none is free. The plot is put back.</summary>
    public int MoveUnderRedCaosule(SceneCapsule underRedCapsule, SceneCapsule[] sceneCapsules, List<int> lst, List<Vector3> vecPosLst)
    {
        var unitRoot = underRedCapsule.m_unitRoot!.Transform;
        var home = unitRoot.Position;
        foreach (int index in lst)
        {
            unitRoot.Position = vecPosLst[index];
            if (GetCheck(underRedCapsule, sceneCapsules)) continue;
            unitRoot.Position = home;
            return index;
        }
        unitRoot.Position = home;
        return -1;
    }

    /// <summary>Whether <paramref name="underRedCapsule"/>, where it stands, overlaps a plot other than itself and the dragged one.</summary>
    public bool GetCheck(SceneCapsule underRedCapsule, SceneCapsule[] sceneCapsules)
    {
        foreach (var other in sceneCapsules)
            if (EngineObject.IsAlive(other) && other != underRedCapsule && other != m_targetCapsule && CellsTouch(other, underRedCapsule)) return true;
        return false;
    }
}
