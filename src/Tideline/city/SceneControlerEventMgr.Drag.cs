/*
 * Handles one pointer move while a city plot is dragged, from the pointer to a cell and from there
 * to the effects on the plots around it. MoveTarget drives the step: CollectOverlaps writes a
 * record per overlapping pair into m_argsUnits, WalkOverlaps sorts the records into merge partners
 * (m_curcapsule) and blocking groups (m_upderUnitCounts), and then either the merge preview or
 * PushAside follows. Each pass reads what the one before left in fields, so their order is fixed.
 * m_originMousePos and m_originPos must hold the press point and the plot's starting position
 * before the first call.
 */
using System.Numerics;
using Tideline.Engine;

public partial class SceneControlerEventMgr
{
    const float NearbyDistance = 10f;
    const float PushDistance = 2f;

    /// <summary>
    /// The drag step: the model follows the pointer over the ground; the footprint follows by whole
    /// cells toward zero and, when it changes cell, the overlaps are coloured, the merge partner
    /// previewed and plots under its centre pushed aside. A pointer off the ground changes nothing.
    /// </summary>
    public void MoveTarget(SceneObject Obj, Vector3 mousePos)
    {
        m_targetObject = Obj;
        if (m_targetCapsule is not { } plot) return;
        // Without the press point on the ground there is no displacement to follow.
        if (!GroundPoint(m_originMousePos, out var start) || !GroundPoint(Pointer, out var current)) return;
        vecPos = current;
        float e = m_sceneMeshMgr?.m_eachUnit ?? SceneMeshMgr.RegisteredEachUnit;
        float dx = current.X - start.X, dz = current.Z - start.Z;
        // The remainder takes the sign of dx, so the step is cut toward zero. With cell size 1 and
        // a start at 5, dx = 2.7 gives 7 and dx = -2.7 gives 3; a move of less than one cell
        // either way stays at 5.
        x = m_originPos.X + dx - dx % e;
        z = m_originPos.Z + dz - dz % e;
        mudleX = m_originPos.X + dx;
        mudleZ = m_originPos.Z + dz;
        plot.ModelRoot.LocalPosition = new Vector3(mudleX, 0f, mudleZ);
        var unitRoot = plot.m_unitRoot!.Transform;
        var snapped = new Vector3(x, 0f, z);
        // Overlaps can change only with the cell, so a move inside the same cell ends here with
        // just the model shifted.
        if (unitRoot.LocalPosition == snapped) return;
        unitRoot.LocalPosition = snapped;
        // Refreshes the geometry at the new cell. It also sets the model root onto the footprint,
        // where it stays until the next pointer step moves it again.
        plot.UpdateCapsuleOriginInfo();
        CollectOverlaps(plot);
        // The last step's partners are kept aside so that those no longer matched can lose their
        // preview below.
        m_precapsule.Clear();
        m_precapsule.AddRange(m_curcapsule);
        m_curcapsule.Clear();
        if (!plot.IsIsland) HideCheckMarkersOnSecondLayer(plot);
        int matches = WalkOverlaps(plot);
        foreach (var previous in m_precapsule)
            if (!m_curcapsule.Contains(previous) && EngineObject.IsAlive(previous)) previous.LevelUpUnderPreChanged(false);
        if (matches > 0 && plot.m_sceneCapsuleCombine)
        {
            plot.m_capsule?.SetActive(false);
            m_levelUp = true;
            // A match count above zero means WalkOverlaps added at least one plot, so the list is
            // not empty here. With several partners the last one added is taken.
            m_underTargetObj = m_curcapsule[^1];
            m_underTargetObj.LevelUpUnderPreChanged(true);
            return;
        }
        m_levelUp = false;
        plot.m_capsule?.SetActive(true);
        if (EngineObject.IsAlive(m_underTargetObj)) m_underTargetObj!.LevelUpUnderPreChanged(false);
        m_underTargetObj = null;
        // Runs before PushAside, so the plots pushed in this step are not among those it handles.
        ReturnPushed();
        PushAside(plot);
    }

    static bool GroundPoint(Vector3 screen, out Vector3 point)
    {
        point = default;
        // The hit must carry the plane tag as well as lie on the plane layer; otherwise the point
        // stays zero and the result is false.
        if (!Cast(screen, CityLayers.Plane, out var hit) || hit.Collider!.SceneObject.Tag != CityLayers.PlaneTag) return false;
        point = hit.Point;
        return true;
    }

    /// <summary>Steps 10–11: the overlaps of the plot's cells with every plot within reach, and the check ring shown where it is free.</summary>
    void CollectOverlaps(SceneCapsule plot)
    {
        m_argsUnits.Clear();
        m_upderUnitCounts.Clear();
        HideUnitObjects();
        // The check ring has to be set up before the loop, because the overlap passes only hide
        // markers that are already shown.
        plot.UpdateCkeckUnit(m_checkWidth, m_checkHeight, true);
        var cells = plot.m_capsuleUnitTable!;
        foreach (var other in m_sceneCapsules)
        {
            if (EngineObject.IsUnset(other) || other.m_capsule == m_targetObject || other == plot) continue;
            // Measured between the unit roots, which are the plots' lower-left corners, not their
            // centres; a distance of exactly 10 is still within reach.
            if (Vector3.Distance(other.m_unitRoot!.Transform.LocalPosition, plot.m_unitRoot!.Transform.LocalPosition) > NearbyDistance)
            {
                other.TrickSetCapsuleFxTag(false);
                continue;
            }
            CellOverlaps(plot, other, cells);
            // Shores are compared only between an island and a non-island. Two islands, or two
            // plain plots, are compared by their cells alone.
            if (!plot.IsIsland && other.IsIsland) ShoreOverlaps(plot, other, cells);
            if (plot.IsIsland && !other.IsIsland) OwnShoreOverlaps(plot, other);
            // Looser than Matches, which also asks for equal ids, no running merge and a readable
            // next level; a plot flagged here may therefore still block.
            bool sameModel = other.GetCapsuleType() == plot.GetCapsuleType() && plot.m_sceneCapsuleCombine
                && other.m_capsuleLevel == plot.m_capsuleLevel && other.m_capsuleInfo!.m_capsuleName == plot.m_capsuleInfo!.m_capsuleName;
            other.TrickSetCapsuleFxTag(sameModel);
        }
    }

    void CellOverlaps(SceneCapsule plot, SceneCapsule other, List<SceneObject> cells)
    {
        var otherCells = other.m_capsuleUnitTable!;
        for (int i = 0; i < otherCells.Count; i++)
        {
            var marker = otherCells[i].Transform.Position;
            for (int k = 0; k < cells.Count; k++)
            {
                // Cells one unit apart do not overlap, since the limit is strict. Resetting a
                // cell's colour here is harmless to blocked cells, because WalkOverlaps colours
                // those after all plots have been collected.
                if (Vector3.Distance(marker, cells[k].Transform.Position) >= 1f) plot.TrickUnitSetColor(k, m_colorFir);
                else m_argsUnits.Add(Record(k, other, otherCells[i], other.m_capsuleUnitScripts![i], false, 0));
            }
            HideCheckMarkersAt(plot, marker);
        }
    }

    void ShoreOverlaps(SceneCapsule plot, SceneCapsule other, List<SceneObject> cells)
    {
        for (int s = 0; s < other.m_capsuleBeachsOutSideObjTable.Count; s++)
        {
            var tiles = other.m_capsuleBeachsOutSideObjTable[s];
            for (int t = 0; t < tiles.Count; t++)
            {
                var tile = tiles[t].Transform.Position;
                // Here k is the dragged plot's cell, while the recorded object and unit are the
                // other plot's shore tile.
                for (int k = 0; k < cells.Count; k++)
                    if (Vector3.Distance(tile, cells[k].Transform.Position) < 1f)
                        m_argsUnits.Add(Record(k, other, tiles[t], other.m_capsuleBeachsOutSideSphereUnitTable[s][t], false, 0));
                HideCheckMarkersAt(plot, tile);
            }
        }
    }

    /// <summary>
    /// The roles are reversed here: the index recorded is the other plot's cell j, and the true
    /// flag makes WalkOverlaps colour that cell rather than one of the dragged plot's.
    /// </summary>
    void OwnShoreOverlaps(SceneCapsule plot, SceneCapsule other)
    {
        var otherCells = other.m_capsuleUnitTable!;
        foreach (var tiles in plot.m_capsuleBeachsOutSideObjTable)
            foreach (var tile in tiles)
                for (int j = 0; j < otherCells.Count; j++)
                    if (Vector3.Distance(tile.Transform.Position, otherCells[j].Transform.Position) < 1f)
                        m_argsUnits.Add(Record(j, other, otherCells[j], other.m_capsuleUnitScripts![j], true, j));
    }

    static UnitInfo Record(int index, SceneCapsule other, SceneObject unit, SphereUnit? sphere, bool ownShore, int keyIndex) =>
        new(index, other.GetCapsuleType(), other.m_capsuleLevel, other.m_capsuleInfo!.m_capsuleModleID, other, unit, sphere, ownShore, keyIndex);

    static void HideCheckMarkersAt(SceneCapsule plot, Vector3 world)
    {
        // Compares positions exactly, unlike the overlap tests, so only a marker on the very same
        // spot is hidden.
        foreach (var marker in plot.m_checkCapsuleTable ?? new())
            if (marker.ActiveSelf && marker.Transform.Position == world) marker.SetActive(false);
    }

    static void HideCheckMarkersOnSecondLayer(SceneCapsule plot)
    {
        if (SceneWorldUnitSecMgr.Instance.m_worldUnitSecLst is not { Count: > 0 } tiles) return;
        // The set is built once per call, so each marker needs one lookup instead of a pass over
        // all tiles.
        var shown = new HashSet<Vector3>(tiles, ExactPositionComparer.Instance);
        foreach (var marker in plot.m_checkCapsuleTable ?? new())
            if (marker.ActiveSelf && shown.Contains(marker.Transform.Position)) marker.SetActive(false);
    }

    /// <summary>Step 14: colours every overlap, counts the merge matches and groups the blocking overlaps per plot.</summary>
    int WalkOverlaps(SceneCapsule plot)
    {
        int matches = 0;
        foreach (var record in m_argsUnits)
        {
            // Overlaps of the dragged island's own shore only show and colour cells; they count
            // neither as matches nor as blocking, so they push nothing.
            if (record.m_other)
            {
                record.m_unitObject.SetActive(true);
                AddOnce(m_unitObjects, record.m_unitObject);
                record.m_capsule.TrickUnitSetColor(record.m_keyIndex, m_colorSec);
                continue;
            }
            if (Matches(plot, record))
            {
                plot.TrickUnitSetColor(record.m_unitIndex, m_colorFir);
                // Counts cells, not plots: two equal 2 × 2 plots exactly on top of each other give
                // 4 matches but one entry in m_curcapsule.
                matches++;
                AddOnce(m_curcapsule, record.m_capsule);
                continue;
            }
            plot.TrickUnitSetColor(record.m_unitIndex, m_colorSec);
            // The first blocking record of a plot opens its group and later ones join it. m_index
            // is read only after GetCheckUnderCapsule returns true, and must then point at that
            // plot's group.
            if (!GetCheckUnderCapsule(record.m_capsule)) m_upderUnitCounts.Add(new BeachCompineUnit(record.m_capsule, new() { record.m_sphereUnit }));
            else AddOnce(m_upderUnitCounts[m_index].m_sphereUnits, record.m_sphereUnit);
        }
        return matches;
    }

    /// <summary>
    /// An equal plot that can merge: same type, level and id, neither in a merge's flights, and the
    /// partner's next level readable (a top-level pair only blocks).
    /// </summary>
    static bool Matches(SceneCapsule plot, UnitInfo record) =>
        plot.GetCapsuleType() == record.m_type && plot.m_sceneCapsuleCombine && plot.m_capsuleLevel == record.m_level
        && plot.m_capsuleId == record.m_capsule.m_capsuleId && !plot.m_merging && !record.m_capsule.m_merging
        && record.m_capsule.CanLevelUp();

    /// <summary>Step 18: the plot under the dragged one's centre glides two units aside; a step that pushes nothing forgets the last pushed plot.</summary>
    void PushAside(SceneCapsule plot)
    {
        m_underTargetRedCapsule = null;
        foreach (var group in m_upderUnitCounts)
        {
            // The units in a group belong to the covered plot, so its own centre cells decide: a 3
            // × 3 plot gives way only when its middle cell is covered, a 2 × 2 plot on any cell.
            // The pattern also passes over null units.
            if (!group.m_sphereUnits.Exists(unit => unit is { m_isCenter: true })) continue;
            var pushed = group.m_sceneCapsule;
            m_underTargetRedCapsule = pushed;
            // An island and a non-island do not push each other. Clearing the field here also
            // drops a plot that an earlier group had put there.
            if (pushed.IsIsland != plot.IsIsland)
            {
                m_underTargetRedCapsule = null;
                continue;
            }
            var unitRoot = pushed.m_unitRoot!.Transform.Position;
            // Pushes away from the dragged plot: with the dragged model at x 4 and the other at 6,
            // the other goes toward +x. Equal x values give -x.
            float side = plot.m_capsule!.Transform.Position.X < pushed.m_capsule!.Transform.Position.X ? PushDistance : -PushDistance;
            // Only the model glides; the unit root, and with it the cells used for overlaps, stays
            // put. As the target is counted from the unit root, repeated pushes do not add up: a
            // root at x 6 gives 8 or 4 each time.
            Tweens()?.TargetMove(pushed.ModelRoot.SceneObject, new Vector3(unitRoot.X + side, unitRoot.Y, unitRoot.Z), ReturnSeconds, null, null);
            AddOnce(m_sceneCapsuleLst, pushed);
        }
    }
}
