namespace Tideline.Engine;

/// <summary>What a rule asks of one neighbour: nothing, the same tile, or anything but the same tile (an empty cell included).</summary>
public enum NeighbourRule { Any, This, NotThis }

/// <summary>
/// One rule of a <see cref="RuleTile"/>: a condition on each of the eight neighbours, in the order
/// of <see cref="RuleTile.NeighbourOffsets"/> (a missing entry asks nothing), and the sprites it gives.
/// </summary>
public sealed class TilingRule
{
    public NeighbourRule[] Neighbours { get; set; } = new NeighbourRule[8];

    /// <summary>The first is the one shown; it may be changed at run time (the layers then refresh to show it).</summary>
    public List<string?> Sprites { get; set; } = new();

    internal bool Matches(RuleTile tile, TileLayer layer, Vector3Int cell)
    {
        for (int i = 0; i < Neighbours.Length && i < RuleTile.NeighbourOffsets.Length; i++)
        {
            if (Neighbours[i] == NeighbourRule.Any) continue;
            bool same = ReferenceEquals(layer.GetTile(cell + RuleTile.NeighbourOffsets[i]), tile);
            if (same != (Neighbours[i] == NeighbourRule.This)) return false;
        }
        return true;
    }
}

/// <summary>A tile whose sprite follows its neighbours on the layer: the first rule that matches gives it, else the default.</summary>
public sealed class RuleTile : TileBase
{
    /// <summary>Up left, up, up right, left, right, down left, down, down right; up is +y (world +z).</summary>
    public static readonly Vector3Int[] NeighbourOffsets =
    {
        new(-1, 1, 0), new(0, 1, 0), new(1, 1, 0),
        new(-1, 0, 0), new(1, 0, 0),
        new(-1, -1, 0), new(0, -1, 0), new(1, -1, 0),
    };

    public string? DefaultSprite { get; set; }
    public List<TilingRule> Rules { get; set; } = new();

    public override string? PickSprite(TileLayer layer, Vector3Int cell)
    {
        foreach (var rule in Rules)
            if (rule.Matches(this, layer, cell)) return rule.Sprites.Count > 0 ? rule.Sprites[0] : null;
        return DefaultSprite;
    }
}
