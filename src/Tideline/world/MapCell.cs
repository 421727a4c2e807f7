namespace CoreBase;

/// <summary>A cell of the world or battle map: column x and row y (world z).</summary>
public readonly record struct MapCell(int x, int y)
{
    /// <summary>The cell of a world position with cells <paramref name="cellSize"/> units wide: (ceiling of x / size, ceiling of z / size).</summary>
    /// <remarks>The conversion saturates, so a position far outside the map (or not a number) still names a cell.</remarks>
    public static MapCell Of(System.Numerics.Vector3 position, int cellSize) =>
        new((int)MathF.Ceiling(position.X / cellSize), (int)MathF.Ceiling(position.Z / cellSize));
}
