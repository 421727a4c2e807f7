using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

public enum Object_DataType { mapObject = 0, mapGrid = 1 }

/// <summary>When a tree group computes its matrices: at its first visible event, or at every one.</summary>
public enum Object_FreshType { once = 0, enable = 1, always = 2 }

/// <summary>
/// A tree group of the world map, or with no tree list the placeholder of a map cell. A visible
/// group registers one world matrix per tree, by kind, with the map data manager; an invisible one
/// unregisters. A placeholder of type <see cref="Object_DataType.mapGrid"/> shows and hides its map cell.
/// </summary>
public class ObjectData : Component
{
    public int id;
    public TreeSerialize? treeAsset;
    public Object_DataType dataType = Object_DataType.mapObject;
    public Object_FreshType o_type = Object_FreshType.once;
    public int random_hide_count;
    /// <summary>Indexes into the tree list of the trees left out.</summary>
    public List<int> newList = new();
    public Renderer? m_render;
    public Renderer? icon_render;
    /// <summary>Icon textures by content name, addressed from 1.</summary>
    public List<string> iconList = new();

    readonly Dictionary<int, List<Matrix4x4>> m_atrix4x4s = new();
    Vector3 tmp_rot;
    int InstanceID;

    static MapDataManager? Map => LuaHelper.GetMapDataManager();

    /// <summary>Kept for scripts; does nothing.</summary>
    public static void GetPos() { }

    protected override void OnStarted()
    {
        if (treeAsset is null) return;
        InstanceID = SceneObject.InstanceId;
        ChooseHidden(treeAsset.Data.vp.Count);
    }

    /// <summary>Keeps exactly <see cref="random_hide_count"/> distinct indexes of a random permutation; none when the count is not below n or not above 0.</summary>
    void ChooseHidden(int n)
    {
        if (random_hide_count >= n || random_hide_count <= 0) return;
        var random = new Random();
        newList.Clear();
        for (int i = 0; i < n; i++) newList.Insert(random.Next(newList.Count + 1), i);
        newList.RemoveRange(0, n - random_hide_count);
    }

    /// <summary>Each tree's world matrix: the group's local-to-world after the tree's local pose, whose scale is also multiplied by the group's own.</summary>
    void initData()
    {
        m_atrix4x4s.Clear();
        var trees = treeAsset!.Data.vp;
        var groupScale = Transform.LocalScale;
        var groupToWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < trees.Count; i++)
        {
            if (newList.Contains(i) || trees[i] is not { } tree) continue;
            tmp_rot = tree.rot;
            var local = Matrix4x4.CreateScale(tree.scale * groupScale)
                * Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(tmp_rot))
                * Matrix4x4.CreateTranslation(tree.vp);
            if (!m_atrix4x4s.TryGetValue(tree.idx, out var ofKind)) m_atrix4x4s[tree.idx] = ofKind = new List<Matrix4x4>();
            ofKind.Add(local * groupToWorld);
        }
    }

    protected override void OnBecameVisible()
    {
        if (treeAsset is not null)
        {
            if (o_type != Object_FreshType.once || m_atrix4x4s.Count == 0) initData();
            Map?.AddTreeAtrix(InstanceID, m_atrix4x4s);
        }
        else if (dataType == Object_DataType.mapGrid) Map?.SetGridMapActive(id, true);
    }

    protected override void OnBecameInvisible()
    {
        if (treeAsset is not null) Map?.RemoveTree(InstanceID);
        else if (dataType == Object_DataType.mapGrid) Map?.SetGridMapActive(id, false);
    }

    public void SetRenderColor(Color col)
    {
        if (EngineObject.IsAlive(m_render)) m_render!.Material.SetColor("_Color0", col);
    }

    public void SetIconIdx(int idx)
    {
        if (EngineObject.IsAlive(icon_render) && idx >= 1 && idx <= iconList.Count) icon_render!.Material.SetTexture("_TextureSample0", iconList[idx - 1]);
    }
}
