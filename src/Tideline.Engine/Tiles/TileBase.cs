namespace Tideline.Engine;

/// <summary>What a tile layer places in a cell; one tile may be placed on many cells of many layers.</summary>
public abstract class TileBase
{
    /// <summary>The sprite (a texture's content name) the cell shows, null for none; asked again whenever the cell or a neighbour changes.</summary>
    public abstract string? PickSprite(TileLayer layer, Vector3Int cell);
}

/// <summary>A tile that always shows one sprite.</summary>
public sealed class Tile : TileBase
{
    public string? Sprite { get; set; }

    public override string? PickSprite(TileLayer layer, Vector3Int cell) => Sprite;
}
