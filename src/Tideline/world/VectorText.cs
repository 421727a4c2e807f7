using System.Globalization;
using System.Numerics;

namespace CoreBase;

/// <summary>Vectors in log lines as the scripts' logs show them: "(1.00, 2.00, 3.00)".</summary>
internal static class VectorText
{
    public static string Of(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
