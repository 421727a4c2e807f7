using System.Numerics;

namespace CoreBase;

/// <summary>One scenery object of a terrain area, as the terrain document lists it.</summary>
public struct terrainObject
{
    public int id;
    public string name;
    /// <summary>The pool the object is taken from.</summary>
    public string asset_name;
    /// <summary>The template's path in module "Lobby".</summary>
    public string path;
    public Vector3 pos;
    public Vector3 scale;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
}

/// <summary>A template being loaded for the current area, with the objects that wait for it.</summary>
public sealed class terrainCache
{
    public string pool_name = "";
    /// <summary>Indexes into the current area's object list.</summary>
    public List<int> index_list = new();
    public Tideline.Engine.Template? prefab;
}
