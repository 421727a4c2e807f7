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
