using Tideline.Engine;

namespace CoreBase;

/// <summary>Cell types of a map, a data asset of the map content.</summary>
public sealed class TileMapSerialize : DataAsset
{
    public List<TileMapData> Data = new();
}

public sealed class TileMapData
{
    public MapCell vp;
    public int grid_type;
}
