/*
 * Turns the model row named by m_capsuleId into the scene objects of one city plot and keeps its
 * geometry in step with where the plot stands. Build is the full path: ReadRow checks first,
 * ApplyModelRead fills m_capsuleInfo and the flags, and the remaining steps spawn objects from
 * that geometry. UpdateCapsuleOriginInfo takes the same path without the spawning, for a plot that
 * has only moved. Both need m_capsuleId and m_unitRoot set beforehand. The drag code reads the
 * public tables by index, so the marker lists and the shore lists have to stay parallel.
 */
using System.Globalization;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

/// <summary>
/// One building plot of the city grid: a W × H footprint under its unit root and a model under the
/// model root that follows the finger while the plot is dragged. It builds and owns the plot's scene
/// objects from its row of the model table. Main thread only.
/// </summary>
public partial class SceneCapsule : Component
{
    public const string CellMarkerTemplate = "SphereUnit_white";
    public const string ArrowTemplate = "jiantou_green";
    public const string OutlinePrefix = "xiankuang_";
    public const string IsletTemplate = "Dikuaicao";
    public const string CentreTemplate = "CapsuleCenter";
    public const string DropFxTemplate = "build_waterflower";
    const float EffectSeconds = 1f;
    static readonly Vector3 MarkerScale = new(0.9f);
    static readonly Vector3 FlatOnGround = new(90f, 0f, 0f);
    public static readonly Color FrameColor = new(0.23921569f, 0.62352943f, 0.42745098f, 1f);

    public bool m_secEventTouch = true;
    public bool m_sceneCapsuleCombine;
    public bool m_active;
    public bool m_capsuleCkeckUnitActive;
    public bool m_openDrag;
    /// <summary>
    /// Entry i here, in m_unitRendererTable and in m_capsuleUnitScripts belongs to the same cell.
    /// Cells run along z first: on a 2 × 3 plot, index 4 is x cell 1, z cell 1.
    /// </summary>
    public List<SceneObject>? m_capsuleUnitTable;
    public List<SceneObject>? m_checkCapsuleTable;
    public List<Renderer?>? m_unitRendererTable;
    List<SceneObject> m_capsuleActiveTag = new();
    public int m_capsuleLevel;
    public SceneObject? m_capsule;
    public SceneObject? m_capsuleFXTag;
    SceneObject? m_capsuleUnderUpgrade;
    public SceneObject? m_FX;
    public SceneObject? m_unitRoot;
    public List<SceneObject> m_capsuleBeachsInSideObjTable = new();
    public List<List<SceneObject>> m_capsuleBeachsOutSideObjTable = new();
    /// <summary>
    /// Has the shape of m_capsuleBeachsOutSideObjTable: [s][t] in both is tile t of side s.
    /// </summary>
    public List<List<SphereUnit>> m_capsuleBeachsOutSideSphereUnitTable = new();
    public SceneCapsuleInfo? m_capsuleInfo;
    public SceneObject? m_capsuleCenter;
    SceneObject? m_capsuleDownFx;
    public List<SphereUnit>? m_capsuleUnitScripts;
    public string m_capsuleId = "";
    public int m_building;

    /// <summary>While a merge's flights run: the plot is out of reach of selection and matching (its id stays real).</summary>
    public bool m_merging;

    /// <summary>The row of the last model read.</summary>
    public CapsuleModelRow Row { get; private set; }

    protected override void OnStarted() => UodateCapsuleInfo();

    /// <summary>The model root: the plot root's child 1, parent of this component's object.</summary>
    public Transform ModelRoot => Transform.Parent ?? Transform;

    /// <summary>
    /// Before the first good read there is no info, and the plot counts as no island.
    /// </summary>
    public bool IsIsland => m_capsuleInfo?.m_capsuleIlanIsHasOrNo == true;

    /// <summary>
    /// Drops Build's result, so a refusal shows only in the log.
    /// </summary>
    public void UodateCapsuleInfo() => Build();

    /// <summary>
    /// The full build; false, with nothing built and the reason logged, when the row or a template
    /// is bad (the plot then keeps the objects of its last good build).
    /// </summary>
    public bool Build()
    {
        if (!ReadRow(out var row)) return false;
        DestroyCellMarkers();
        // Must run before the steps below: it creates m_capsuleInfo and sets
        // m_sceneCapsuleCombine, and until then IsIsland still answers for the previous read.
        ApplyModelRead(row);
        var info = m_capsuleInfo!;
        BuildCellMarkers(info);
        BuildModel();
        BuildArrowTags(info);
        if (m_sceneCapsuleCombine) BuildOutline(info);
        if (IsIsland) BuildIslet(info);
        if (IsIsland) BuildShoreRing(info);
        // On a 2 × 3 plot with cell size 1 the centre object stands at (1, 0, 1.5).
        Replace(ref m_capsuleCenter, Spawn(CentreTemplate, UnitRoot, info.m_capsuleCenterPos, Vector3.One, Vector3.Zero));
        return true;
    }

    /// <summary>The model read: geometry at the unit root's rounded place, nothing rebuilt.</summary>
    public void UpdateCapsuleOriginInfo()
    {
        // A bad row leaves position, flags and geometry as the last good read left them, and the
        // caller is not told.
        if (ReadRow(out var row)) ApplyModelRead(row);
    }

    /// <summary>Reads and checks the plot's row and the templates a build needs; logs why not.</summary>
    bool ReadRow(out CapsuleModelRow row)
    {
        // The first failing check supplies the message. The template check comes last because it
        // needs a row that was read.
        string? error = !CapsuleModelRow.TryRead(m_capsuleId, out row, out string readError) ? readError
            : m_unitRoot is null ? "the plot has no unit root"
            : MissingTemplate(row) is { } missing ? $"model {row.Id}: no template \"{missing}\""
            : null;
        if (error is null) return true;
        EngineLog.Error($"SceneCapsule {SceneObject.Name}: {error}; nothing is built");
        return false;
    }

    static string? MissingTemplate(CapsuleModelRow row)
    {
        foreach (var name in new[] { CellMarkerTemplate, ArrowTemplate, CentreTemplate, OutlineName(row.Width, row.Height) })
        {
            // Only a combinable type must have an outline template for its size; for other types a
            // missing one is no error.
            if (name.StartsWith(OutlinePrefix, StringComparison.Ordinal) && row.Type != CapsuleModelRow.Combinable) continue;
            if (BuiltInResources.Load<Template>(name) is null) return name;
        }
        if (row.Island == 0) return null;
        // BuildRing uses Dikuai1 for edges and Dikuai2 for corners, and BuildIslet loads the third
        // name through IsletTemplate, so these three cover an island.
        foreach (var kind in new[] { BeachOutsideType.Dikuai1, BeachOutsideType.Dikuai2, BeachOutsideType.Dikuaicao })
            if (BuiltInResources.Load<Template>(kind.ToString()) is null) return kind.ToString();
        return null;
    }

    void ApplyModelRead(CapsuleModelRow row)
    {
        Row = row;
        m_capsuleLevel = row.Level;
        var unitRoot = UnitRoot;
        // Halves go to the even neighbour: a local x of 2.5 becomes 2, and 3.5 becomes 4. The unit
        // root has to be in place before InitRoot, which derives the anchors and the shore ring's
        // world positions from it.
        var rounded = Round(unitRoot.LocalPosition);
        // Both roots get the same place, so a model that trails the finger jumps back onto its
        // footprint whenever the row is read.
        ModelRoot.LocalPosition = rounded;
        unitRoot.LocalPosition = rounded;
        // One line per read, so without the stack an error line would otherwise capture.
        EngineLog.Write(LogLevel.Error, $"{PlotRoot.SceneObject.Name}       {ModelRoot.LocalPosition}            {unitRoot.LocalPosition}", "");
        (m_capsuleInfo ??= new SceneCapsuleInfo()).InitRoot(Transform, unitRoot, row.Width, row.Height, row.Id, row.Name, row.Type, row.Island);
        m_FX?.SetActive(false);
        // This flag and the two below are set again on every good read, so a value assigned
        // elsewhere lasts only until the next one.
        m_secEventTouch = true;
        m_sceneCapsuleCombine = m_openDrag = row.IsCombinable;
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    Transform UnitRoot => m_unitRoot!.Transform;

    Transform PlotRoot => ModelRoot.Parent ?? ModelRoot;

    /// <summary>
    /// Width and height are joined without a separator: a 2 × 3 plot needs the template
    /// xiankuang_23.
    /// </summary>
    public static string OutlineName(int width, int height) =>
        OutlinePrefix + width.ToString(CultureInfo.InvariantCulture) + height.ToString(CultureInfo.InvariantCulture);

    void DestroyCellMarkers()
    {
        // The lists are null before the first build. Afterwards all three exist and are empty,
        // which BuildCellMarkers relies on.
        foreach (var marker in m_capsuleUnitTable ?? new()) EngineObject.DestroyImmediate(marker);
        (m_capsuleUnitTable ??= new()).Clear();
        (m_unitRendererTable ??= new()).Clear();
        (m_capsuleUnitScripts ??= new()).Clear();
    }

    void BuildCellMarkers(SceneCapsuleInfo info)
    {
        // The centre list holds the very vectors of the cell list, so an exact comparison finds
        // them. A 3 × 3 plot has one centre cell, the middle one; a 2 × 2 plot has no inner cell,
        // so all four count as centre.
        var centre = new HashSet<Vector3>(info.m_capsuleUnitPosCerterAreaTable, ExactPositionComparer.Instance);
        foreach (var cell in info.m_capsuleUnitPosTable)
        {
            var marker = Spawn(CellMarkerTemplate, UnitRoot, cell, MarkerScale, FlatOnGround, active: false);
            var unit = marker.GetComponent<SphereUnit>() ?? marker.AddComponent<SphereUnit>();
            unit.m_isCenter = centre.Contains(cell);
            m_capsuleUnitScripts!.Add(unit);
            // A marker without a renderer adds null, which keeps the indexes aligned.
            m_unitRendererTable!.Add(marker.GetComponent<Renderer>());
            m_capsuleUnitTable!.Add(marker);
        }
    }

    void BuildModel()
    {
        var model = Spawn(Row.Name, Transform, Vector3.Zero, Vector3.One, Vector3.Zero);
        model.Layer = CityLayers.Of(CityLayers.ThreeD);
        model.Tag = CityLayers.PlayerTag;
        Replace(ref m_capsule, model);
    }

    void BuildArrowTags(SceneCapsuleInfo info)
    {
        DestroyAll(m_capsuleActiveTag);
        foreach (var tag in info.m_fxTagInfos)
        {
            var arrow = Spawn(ArrowTemplate, UnitRoot, tag.m_pos, tag.m_scale, tag.m_eul, active: false);
            arrow.Layer = CityLayers.Of(CityLayers.Unit);
            m_capsuleActiveTag.Add(arrow);
        }
    }

    void BuildOutline(SceneCapsuleInfo info) => Replace(ref m_capsuleFXTag,
        Spawn(OutlineName(info.m_capsuleUnitWidth, info.m_capsuleUnitHeight), UnitRoot, info.m_capsuleCenterPos, Vector3.One, FlatOnGround, active: false));

    void BuildIslet(SceneCapsuleInfo info)
    {
        // One tile per footprint cell, because m_capsuleInsideBeachPosTable repeats the cell list.
        DestroyAll(m_capsuleBeachsInSideObjTable);
        foreach (var pos in info.m_capsuleInsideBeachPosTable)
        {
            var tile = Spawn(IsletTemplate, UnitRoot, pos, Vector3.One, Vector3.Zero);
            tile.Layer = Layers.Default;
            m_capsuleBeachsInSideObjTable.Add(tile);
        }
    }

    void BuildShoreRing(SceneCapsuleInfo info)
    {
        // A 2 × 3 island gets 4 + 3 + 4 + 3 = 14 tiles, in one list per side: left, top, right,
        // bottom.
        foreach (var side in m_capsuleBeachsOutSideObjTable) DestroyAll(side);
        m_capsuleBeachsOutSideObjTable.Clear();
        m_capsuleBeachsOutSideSphereUnitTable.Clear();
        foreach (var records in info.m_capsuleOutsideBeachPosOriginTable)
        {
            var objects = new List<SceneObject>(records.Count);
            var units = new List<SphereUnit>(records.Count);
            foreach (var record in records)
            {
                // A record of any other kind is left out of both lists, so objects and units still
                // match by index.
                if (record.m_outsideType is not (BeachOutsideType.Dikuai1 or BeachOutsideType.Dikuai2 or BeachOutsideType.Dikuai3 or BeachOutsideType.Dikuaicao)) continue;
                var tile = Spawn(record.m_outsideType.ToString(), UnitRoot, record.m_pos, record.m_scale, record.m_eul);
                tile.Layer = Layers.Default;
                units.Add(tile.AddComponent<SphereUnit>());
                objects.Add(tile);
            }
            m_capsuleBeachsOutSideObjTable.Add(objects);
            m_capsuleBeachsOutSideSphereUnitTable.Add(units);
        }
    }

    /// <summary>An instance of a built-in template under <paramref name="parent"/> with a local pose; null never: callers checked the template.</summary>
    internal static SceneObject Spawn(string template, Transform parent, Vector3 localPos, Vector3 scale, Vector3 euler, bool active = true)
    {
        var source = BuiltInResources.Load<Template>(template) ?? throw new InvalidOperationException($"no template \"{template}\"");
        var obj = source.Instantiate(parent);
        // The pose is set after parenting, so it is taken in the parent's frame; the active state
        // comes last, once the object is in place.
        obj.Transform.LocalPosition = localPos;
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalEulerAngles = euler;
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// The caller spawns next as an argument, before the old object is destroyed, so a Spawn that
    /// throws leaves the slot as it was.
    /// </summary>
    static void Replace(ref SceneObject? slot, SceneObject? next)
    {
        EngineObject.DestroyImmediate(slot);
        slot = next;
    }

    static void DestroyAll(List<SceneObject> objects)
    {
        foreach (var obj in objects) EngineObject.DestroyImmediate(obj);
        // Emptied in place, so a holder of the list sees the objects of the next build.
        objects.Clear();
    }
}
