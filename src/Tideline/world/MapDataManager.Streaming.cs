using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

// Streaming: the terrain objects of one area at a time from named pools, and the map-cell objects.
public partial class MapDataManager
{
    const string TemplateModule = "Lobby";
    const string MapCellPath = "Res/Prefabs/Map/MapCell/MapCell_";
    const int TerrainPoolCap = 50;

    readonly List<SceneObject> area_objList = new();
    readonly Dictionary<int, SceneObject> gridMapDict = new();
    readonly Dictionary<int, bool> loadDict = new();

    /// <summary>The terrain area whose objects are loaded; -1 before the first switch.</summary>
    public int cur_area_id { get; private set; } = -1;

    /// <summary>Templates being loaded for the current area, by pool name.</summary>
    public Dictionary<string, terrainCache> area_cacheDic = new();

    /// <summary>Pool names whose pool has been made, each with its template.</summary>
    public List<string> poolNameList = new();

    /// <summary>The scene object "World/GridMap", parent of the map-cell objects; null when the scene lacks it.</summary>
    public SceneObject? worldRoot;

    /// <summary>Starts a template load of module "Lobby"; the template (or null when the load fails) arrives later.</summary>
    internal Action<string, string, Action<Asset?>> LoadTemplate;

    public MapDataManager() => LoadTemplate = LoadThroughResourceManager;

    protected override void OnCreated() => worldRoot = SceneObject.Find("World/GridMap");

    void LoadThroughResourceManager(string bundleName, string assetName, Action<Asset?> arrived)
    {
        var resources = facade.GetManager<MyResourceManager>(ManagerName.MyResource);
        if (resources is null) { Logger.LogError("MapDataManager: no MyResourceManager to load " + bundleName); return; }
        resources.LoadAssetPrefab(TemplateModule, bundleName, assetName, arrived, null);
    }

    /// <summary>Switches the streamed area to that of the position; beyond the map (the last id) nothing changes.</summary>
    public int LoadTerrainObjByPos(Vector3 pos)
    {
        int id = GetAreaID(pos);
        if (id == cur_area_id || id == max_map_id) return cur_area_id;
        ClearAreaObj();
        cur_area_id = id;
        LoadArea(id);
        return cur_area_id;
    }

    /// <summary>Returns the area's objects to their pools (their name is the pool's) and forgets the templates it waits for.</summary>
    public void ClearAreaObj()
    {
        foreach (var obj in area_objList) GameObjectPoolManager.instance.RemoveGameObject(obj.Name, obj);
        area_objList.Clear();
        area_cacheDic.Clear();
    }

    void LoadArea(int area)
    {
        if (area >= objTransforms.Count) return;
        var objects = objTransforms[area];
        for (int i = 0; i < objects.Count; i++)
        {
            string pool = objects[i].asset_name;
            // The pool first: a template that arrived within its own request has made it already.
            if (poolNameList.Contains(pool)) _createObj(i, pool);
            else if (area_cacheDic.TryGetValue(pool, out var waiting)) waiting.index_list.Add(i);
            else
            {
                var entry = new terrainCache { pool_name = pool, index_list = { i } };
                area_cacheDic.Add(pool, entry);
                string path = objects[i].path;
                LoadTemplate(path, path.Replace(".prefab", "", StringComparison.Ordinal), asset => TemplateArrived(entry, asset));
            }
        }
    }

    /// <summary>
    /// A load remembers its own entry: a template that arrives after its area was left still makes its
    /// pool if none was made, but creates objects only for the entry the current area waits on.
    /// </summary>
    void TemplateArrived(terrainCache entry, Asset? asset)
    {
        if (asset is not Template template)
        {
            if (asset is not null) Logger.LogError("MapDataManager: " + entry.pool_name + " is not a template");
            return;
        }
        entry.prefab = template;
        if (!poolNameList.Contains(entry.pool_name))
        {
            var pool = GameObjectPoolManager.instance.CreatGameObjectPool<BaseGameObjectPool>(entry.pool_name);
            pool.prefab = template;
            pool.maxCount = TerrainPoolCap;
            poolNameList.Add(entry.pool_name);
        }
        if (area_cacheDic.GetValueOrDefault(entry.pool_name) != entry) return;
        foreach (int index in entry.index_list) _createObj(index, entry.pool_name);
        entry.index_list.Clear();
    }

    void _createObj(int idx, string pool_name)
    {
        // A terrain document loaded meanwhile may no longer hold the object.
        if (cur_area_id < 0 || cur_area_id >= objTransforms.Count || idx >= objTransforms[cur_area_id].Count) return;
        var record = objTransforms[cur_area_id][idx];
        var obj = GameObjectPoolManager.instance.GetGameObject(pool_name, record.pos, 0);
        if (obj is null)
        {
            Logger.LogError("_createObj null!!!!!!!!!!!!!:" + pool_name);
            Logger.LogError("_createObj null!!!!!!!!!!!!!cur_area_id:" + cur_area_id);
            return;
        }
        obj.Transform.SetParent(terrain_parent, true);
        obj.Transform.LocalScale = record.scale;
        obj.Transform.LocalEulerAngles = record.rotation;
        obj.Name = record.asset_name;
        area_objList.Add(obj);
    }

    /// <summary>Shows or hides map cell <paramref name="id"/>, loading its template on first show; the last wish wins when it arrives.</summary>
    public void SetGridMapActive(int id, bool flg)
    {
        if (gridMapDict.TryGetValue(id, out var cell)) { cell.SetActive(flg); return; }
        if (loadDict.ContainsKey(id)) { loadDict[id] = flg; return; }
        if (!flg) return;
        loadDict[id] = true;
        string path = MapCellPath + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LoadTemplate(path + ".prefab", path, asset => MapCellArrived(id, asset as Template));
    }

    /// <summary>A failed load leaves the id waiting: later calls only change the wish and do not load again.</summary>
    void MapCellArrived(int id, Template? template)
    {
        if (template is null) return;
        var cell = template.Instantiate(EngineObject.IsAlive(worldRoot) ? worldRoot!.Transform : null);
        gridMapDict.Add(id, cell);
        cell.SetActive(loadDict[id]);
        loadDict.Remove(id);
    }
}
