using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

// Trees: kinds loaded from the tree list, group matrices gathered per kind into fixed arrays and
// drawn instanced from a draw list after the main camera's transparent objects.
public partial class MapDataManager
{
    const string TreeListPath = "Res/Tables/gpu_assets.asset";

    /// <summary>Registered groups: object id → the group's own matrices by kind (the group's table, not a copy).</summary>
    readonly Dictionary<int, Dictionary<int, List<Matrix4x4>>> instancDic = new();
    /// <summary>Kind k is slot k of the tree list; a slot whose template has not arrived, or failed, holds null.</summary>
    readonly List<Mesh?> m_mesh = new();
    readonly List<Material?> m_material = new();
    readonly List<Matrix4x4[]> m_atrix4x4s = new();
    readonly List<int> m_filled = new();
    MainCameraDrawList? m_buffs;
    bool m_treeKindsRequested;

    /// <summary>Loads the tree kinds once per manager life.</summary>
    public void AddTreePrefab()
    {
        if (m_treeKindsRequested) return;
        m_treeKindsRequested = true;
        LoadTemplate(TreeListPath, TreeListPath, TreeListArrived);
    }

    void TreeListArrived(Asset? asset)
    {
        if (asset is not TreePathSerialize list) { Logger.LogError("MapDataManager: no tree list at " + TreeListPath); return; }
        for (int slot = 0; slot < list.names.Count; slot++)
        {
            m_mesh.Add(null);
            m_material.Add(null);
            m_atrix4x4s.Add(new Matrix4x4[treeCount]);
            m_filled.Add(0);
            string name = list.names[slot] ?? "";
            int kind = slot;
            LoadTemplate(name, name.Replace(".prefab", "", StringComparison.Ordinal), template => TreeKindArrived(kind, name, template));
        }
    }

    /// <summary>A kind's mesh and material come from its template's root; the copy built to read them is destroyed at once.</summary>
    void TreeKindArrived(int kind, string name, Asset? asset)
    {
        if (asset is not Template template) { Logger.LogError("MapDataManager: tree kind " + kind + " (" + name + ") did not load; its trees are not drawn"); return; }
        var copy = template.Instantiate();
        var mesh = copy.GetComponent<MeshFilter>()?.Mesh;
        var material = copy.GetComponent<MeshRenderer>()?.SharedMaterial;
        DestroyImmediate(copy);
        if (mesh is null || material is null) { Logger.LogError("MapDataManager: tree kind " + kind + " (" + name + ") has no mesh or material"); return; }
        m_mesh[kind] = mesh;
        m_material[kind] = material;
        TreesChanged();
    }

    /// <summary>Registers a group; one registered already (visible again) is replaced.</summary>
    public void AddTreeAtrix(int InstanceID, Dictionary<int, List<Matrix4x4>> treeAtrix)
    {
        instancDic[InstanceID] = treeAtrix;
        TreesChanged();
    }

    public void RemoveTree(int InstanceID)
    {
        if (instancDic.Remove(InstanceID)) TreesChanged();
    }

    void TreesChanged()
    {
        m_buffs ??= new MainCameraDrawList(new DrawList("trees", CommandBufferForDrawMeshInstanced));
        m_buffs.List.MarkDirty();
    }

    protected override void OnLateFrame() => m_buffs?.Follow();

    protected override void OnDestroying() => m_buffs?.Detach();

    /// <summary>
    /// Fills each loaded kind's slots from the registered groups in table order, up to <see cref="treeCount"/>
    /// per kind; kinds not loaded are skipped. The arrays are the manager's for its life.
    /// </summary>
    void initAtrix()
    {
        for (int k = 0; k < m_atrix4x4s.Count; k++)
        {
            Array.Clear(m_atrix4x4s[k]);
            m_filled[k] = 0;
        }
        foreach (var group in instancDic.Values)
            foreach (var (kind, matrices) in group)
            {
                if (kind < 0 || kind >= m_mesh.Count || m_mesh[kind] is null) continue;
                var slots = m_atrix4x4s[kind];
                int filled = m_filled[kind];
                for (int i = 0; i < matrices.Count && filled < treeCount; i++) slots[filled++] = matrices[i];
                m_filled[kind] = filled;
            }
    }

    /// <summary>Records one instanced draw per loaded kind that has trees.</summary>
    void CommandBufferForDrawMeshInstanced(DrawList list)
    {
        initAtrix();
        for (int k = 0; k < m_mesh.Count; k++)
            if (m_mesh[k] is { } mesh && m_material[k] is { } material) list.DrawMeshInstanced(mesh, material, m_atrix4x4s[k], m_filled[k]);
    }
}
