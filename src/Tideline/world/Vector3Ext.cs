using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Conversions between float vectors and integer cells.</summary>
public static class Vector3Ext
{
    public static readonly Vector3Int forward = new(0, 0, 1);
    public static readonly Vector3Int back = new(0, 0, -1);

    /// <summary>Each component truncated toward zero (−3.2 gives −3); beyond the int range it saturates.</summary>
    public static Vector3Int Int(Vector3 vec) => new((int)vec.X, (int)vec.Y, (int)vec.Z);

    /// <summary>Each component rounded down (−3.2 gives −4).</summary>
    public static Vector3Int Floor(Vector3 vec) => new((int)MathF.Floor(vec.X), (int)MathF.Floor(vec.Y), (int)MathF.Floor(vec.Z));

    public static Vector3 Float(Vector3Int vec) => new(vec.X, vec.Y, vec.Z);
}
