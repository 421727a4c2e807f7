using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>The tree kinds of the world map: template paths of module "Lobby"; kind k is <c>names[k]</c>.</summary>
public sealed class TreePathSerialize : DataAsset
{
    public List<string> names = new();
}

/// <summary>A tree group's list of trees.</summary>
public sealed class TreeSerialize : DataAsset
{
    public TreeData Data = new();
}

public sealed class TreeData
{
    public List<Trans> vp = new();
    public string xname = "";
}

/// <summary>One tree of a group: its kind and its pose inside the group (Euler angles in degrees).</summary>
public sealed class Trans
{
    public int idx;
    public Vector3 vp;
    public float roty;
    public Vector3 scale = Vector3.One;
    public Vector3 rot;
}

/// <summary>A tree list with the transform it belongs to.</summary>
public sealed class treeAll
{
    public TreeSerialize? data;
    public Transform? trans;
}
