/// <summary>Tile kind of a ground cell; the name is also the text the tile pools key by.</summary>
public enum BeachOutsideType
{
    None = -1,
    Dikuai1 = 0,
    Dikuai2 = 1,
    Dikuai3 = 2,
    Dikuaicao = 3,
    Dikuai4 = 4,
}

/// <summary>Where a ring cell lies on its side: a corner or along the edge.</summary>
public enum BeachSideWhereType
{
    None = -1,
    Vertx = 0,
    Line = 1,
}

public enum BeachOutSideIsDoneType
{
    None = -1,
    HasDone = 0,
    NoHasDone = 1,
}
