using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

/// <summary>A fresh engine with a registered placement grid and both coast layers set up, the city's process state forgotten.</summary>
sealed class CityWorld : IDisposable
{
    public CityWorld(float eachUnit = 1f)
    {
        CityProcessState.Reset();
        World = new TestWorld();
        Grid = new SceneObject("SceneMeshMgr").AddComponent<SceneMeshMgr>();
        Grid.m_eachUnit = eachUnit;
        UnitInfoData.InitCompineData();
        UnitInfoDataSec.InitCompineData();
    }

    public TestWorld World { get; }
    public SceneMeshMgr Grid { get; }

    /// <summary>A transform at a world position, as a plot's unit root.</summary>
    public static Transform RootAt(Vector3 position)
    {
        var root = new SceneObject("unitRoot").Transform;
        root.Position = position;
        return root;
    }

    public void Dispose()
    {
        CityProcessState.Reset();
        World.Dispose();
    }
}

/// <summary>
/// A small ground map drawn as text, north up: 'L' land, 'c' coast, '.' no cell. The cell in
/// column x of the row z from the bottom is centred at (x + 0.5, 0, z + 0.5).
/// </summary>
static class GroundMap
{
    public static List<(Vector3 pos, int index)> Cells(params string[] rows)
    {
        var cells = new List<(Vector3, int)>();
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
            {
                char c = rows[r][x];
                if (c == '.') continue;
                cells.Add((Centre(x, rows.Length - 1 - r), c == 'L' ? 0 : 1));
            }
        return cells;
    }

    public static Vector3 Centre(int x, int z) => new(x + 0.5f, 0f, z + 0.5f);
}
