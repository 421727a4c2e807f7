/*
 * Connects the placement grid to the scene: it finds the city roots, offers build positions around
 * the point the camera looks at, and shows or hides the city. InitCSVMeshData comes first, since
 * it stores the player position and the roots that the other methods read. CreatWorldPosBuild then
 * collects free positions from the candidates, having UpdateMainCityMesh make them if there are
 * none. In developer mode a grid of pooled debug cells is built as well, from records that are
 * computed first and turned into objects afterwards.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

public partial class SceneMeshMgr
{
    public const string UnitRootPath = "Player/SceneCityRoot/SceneCityUnits";
    public const string CityRootPath = "Player/SceneCityRoot/SceneCityCapsules";
    const string DebugCellTemplate = "SphereUnit_white";
    const string DebugCellName = "basic";
    const int DebugCellLayer = 12;
    const float LookAtHeight = 0.6f;
    const float LookAtRayLength = 200f;

    public Template? m_circle;
    public Button? m_openBtn;
    public SceneObject? m_unitRoot;
    public SceneObject? m_cityRoot;
    public List<SceneObject> m_circleTable = new();

    /// <summary>Developer tools (the log button, the debug grid) only with the developer switch on and off the online servers.</summary>
    static bool DeveloperMode => AppConfig.appConfig is { gmOpen: true } config && config.loginMode != AppConfig.LoginType.Online;

    protected override void OnStarted()
    {
        if (m_openBtn is null) return;
        if (!DeveloperMode)
        {
            // Outside developer mode the button is hidden and gets no listener, so the console
            // cannot be opened through it.
            m_openBtn.SceneObject.SetActive(false);
            return;
        }
        m_openBtn.OnClick.AddListener(OpenLogConsole);
    }

    void OpenLogConsole()
    {
        if (!LogComponent.OpenConsole()) EngineLog.Warning("SceneMeshMgr: the scene has no log console to open");
        // The button goes away even when no console was found, so the warning is logged once per
        // showing of the button.
        m_openBtn?.SceneObject.SetActive(false);
    }

    /// <summary>The city roots and the debug template, the pool, the player square, and (developer mode) the debug grid.</summary>
    public void InitCSVMeshData(Vector3 player)
    {
        m_playerPos = player;
        // Roots, template and pool must be ready before BuildDebugView, which parents cells to
        // m_unitRoot, copies m_circle and takes cells from the pool.
        OpenRoots();
        InitMemoryPool();
        SetWorldPosStandard(player);
        if (!DeveloperMode) return;
        BuildDebugRecords();
        BuildDebugView();
    }

    void OpenRoots()
    {
        m_unitRoot = SceneObject.Find(UnitRootPath);
        m_cityRoot = SceneObject.Find(CityRootPath);
        // A missing root is logged, not thrown: the fields stay null, and the debug view and the
        // open and close methods test for that.
        if (m_unitRoot is null || m_cityRoot is null) EngineLog.Error($"SceneMeshMgr: \"{UnitRootPath}\" or \"{CityRootPath}\" is missing from the scene");
        m_circleTable = new List<SceneObject>();
        m_circle = BuiltInResources.Load<Template>(DebugCellTemplate);
    }

    void BuildDebugRecords()
    {
        int halfX = (int)MathF.Round(m_totalXUnit / 2), halfZ = (int)MathF.Round(m_totalYUnit / 2);
        float e = m_eachUnit;
        // Each sign pair fills one quadrant. Centres lie half a cell off the axes, so no cell
        // straddles them: with e = 2, i = 1 gives 1 and i = 2 gives 3. Halves of 2 and 3 cells
        // make 4 × 2 × 3 = 24 records.
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            for (int i = 1; i <= halfX; i++)
                for (int j = 1; j <= halfZ; j++)
                    m_posAllTables.Add(new SceneMeshInfo(new Vector3(sx * (e * i - e / 2), 0f, sz * (e * j - e / 2)), m_vecScale, new Vector3(90f, 0f, 0f), 0));
    }

    void BuildDebugView()
    {
        // Cells of an earlier build go back to the pool before the new ones are drawn from it, so
        // a rebuild reuses them; clearing the list keeps a pooled cell from being returned twice.
        foreach (var cell in m_capsuleBeachsOutSideObjTable) InsertObjMemoryPool(cell, cell.Name);
        m_capsuleBeachsOutSideObjTable.Clear();
        if (m_circle is null || m_unitRoot is null)
        {
            EngineLog.Error("SceneMeshMgr: the debug grid needs the template \"SphereUnit_white\" and the unit root");
            return;
        }
        foreach (var record in m_posAllTables)
        {
            var cell = GetFromMemoryPool(DebugCellName) ?? m_circle.Instantiate();
            // Parent first: keeping the world pose recomputes the local values, which would undo a
            // local scale or rotation set earlier.
            cell.Transform.SetParent(m_unitRoot.Transform, keepWorldPose: true);
            cell.Transform.Position = record.m_middleCirclePos;
            cell.Transform.LocalScale = record.m_scale;
            cell.Transform.LocalEulerAngles = record.m_eul;
            cell.Layer = DebugCellLayer;
            // The name doubles as the pool key when the cell is returned, so it must equal the key
            // used to fetch it above.
            cell.Name = DebugCellName;
            m_capsuleBeachsOutSideObjTable.Add(cell);
        }
    }

    /// <summary>The candidate build positions around the point the camera looks at (a ray on "Plane" through 60 % up the screen's middle).</summary>
    public void UpdateMainCityMesh(Vector3 player)
    {
        var physics = AppFacade.Instance.GetManager<PhysicsMgr>(ManagerName.PhysicsMgr)
            ?? throw new InvalidOperationException("UpdateMainCityMesh: no \"PhysicsMgr\" is registered");
        // On a screen 1000 high the ray starts at height 600, in the middle of the width.
        var screen = new Vector3(ScreenInfo.Width / 2, LookAtHeight * ScreenInfo.Height, 0f);
        var hit = physics.RaycastHitTarget(screen, LookAtRayLength, CityLayers.Of(CityLayers.Plane), false);
        SetCandidates(player, hit.Point);
    }

    /// <summary>The free positions for a plot of <paramref name="width"/> × <paramref name="height"/>: <see cref="m_posWorldAll"/> itself, replaced by the next call.</summary>
    public List<Vector3> CreatWorldPosBuild(bool buildHasHaiAn, int width, int height)
    {
        // Existing candidates are used as they are, even if the camera has moved since; call
        // UpdateMainCityMesh first to get positions for the new view. The player's height is
        // dropped here.
        if (m_posBuildPosAll.Count == 0) UpdateMainCityMesh(new Vector3(m_playerPos.X, 0f, m_playerPos.Z));
        return CollectFreePositions(buildHasHaiAn, width, height);
    }

    public void OpenSceneCity()
    {
        m_cityRoot?.SetActive(true);
        // The unit root is switched off on opening as well as on closing; only the city root and
        // the third child follow the city's state.
        m_unitRoot?.SetActive(false);
        ThirdChild()?.SetActive(true);
    }

    public void CloseSceneCity()
    {
        m_cityRoot?.SetActive(false);
        m_unitRoot?.SetActive(false);
        ThirdChild()?.SetActive(false);
    }

    /// <summary>
    /// Picks by position under the city root's parent, so reordering those children changes what is
    /// toggled. With fewer than three children, or no city root, it gives null and the callers skip
    /// it.
    /// </summary>
    SceneObject? ThirdChild() =>
        m_cityRoot?.Transform.Parent is { ChildCount: > 2 } parent ? parent.GetChild(2).SceneObject : null;
}
