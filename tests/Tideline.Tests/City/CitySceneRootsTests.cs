/*
 * Checks the parts of the city grid that act on scene objects: the developer button and debug
 * grid, opening and closing the city view, and the tween service's calls into both grid and plots.
 * Roots builds the object tree that the grid works on, and it has to exist before InitCSVMeshData
 * or the view switch is called. GridWithButton swaps in a fresh grid, because the configuration
 * must be set before the grid starts.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.City;

/// <summary>The placement grid's scene side: developer tools by switch and login mode, the view switch, and the tween service's city calls.</summary>
[Collection("Engine")]
public sealed class CitySceneRootsTests : IDisposable
{
    readonly CityScene _scene = new();

    public void Dispose() => _scene.Dispose();

    static (SceneObject parent, SceneObject units, SceneObject capsules, SceneObject third) Roots()
    {
        var player = new SceneObject("Player");
        var parent = new SceneObject("SceneCityRoot");
        parent.Transform.SetParent(player.Transform);
        SceneObject Child(string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform);
            return child;
        }
        // The tuple is evaluated left to right, so this also fixes the child order: units,
        // capsules, then Sea as the third child, at index 2.
        return (parent, Child("SceneCityUnits"), Child("SceneCityCapsules"), Child("Sea"));
    }

    /// <summary>A grid of its own with a developer button, started under a configuration.</summary>
    (SceneMeshMgr grid, Button button) GridWithButton(bool gmOpen, AppConfig.LoginType mode)
    {
        AppConfig.appConfig = new AppConfig { gmOpen = gmOpen, loginMode = mode };
        var button = new SceneObject("OpenLog").AddComponent<Button>();
        // This grid takes the registered one's place.
        EngineObject.DestroyImmediate(_scene.City.Grid);
        var grid = new SceneObject("grid").AddComponent<SceneMeshMgr>();
        grid.m_openBtn = button;
        // Lets the new grid start, now that both the configuration and its button are in place.
        _scene.Step();
        return (grid, button);
    }

    [Theory]
    [InlineData(true, AppConfig.LoginType.Test, true)]
    [InlineData(true, AppConfig.LoginType.OnlineTest, true)]
    [InlineData(true, AppConfig.LoginType.Online, false)]
    [InlineData(false, AppConfig.LoginType.Test, false)]
    public void The_developer_button_and_debug_grid_need_the_switch_and_a_login_mode_that_is_not_online(bool gmOpen, AppConfig.LoginType mode, bool shown)
    {
        Roots();
        var (grid, button) = GridWithButton(gmOpen, mode);
        Assert.Equal(shown, button.SceneObject.ActiveSelf);
        grid.InitCSVMeshData(Vector3.Zero);
        // The debug grid has 80 x 80 = 6400 objects named "basic", while the position data holds
        // 81 x 81 = 6561 entries whether or not the tools are shown.
        Assert.Equal(shown ? 6400 : 0, CityScene.CountNamed("basic"));
        Assert.Equal(81 * 81, grid.m_posData!.Count);
        if (!shown) return;
        // A click on the shown button hides it again.
        button.OnClick.Invoke();
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_view_switch_shows_the_plots_and_the_third_child()
    {
        var (_, units, capsules, third) = Roots();
        var grid = _scene.City.Grid;
        grid.InitCSVMeshData(Vector3.Zero);
        grid.CloseSceneCity();
        // The or makes this fail if even one of the three is still active.
        Assert.False(capsules.ActiveSelf || units.ActiveSelf || third.ActiveSelf);
        grid.OpenSceneCity();
        Assert.True(capsules.ActiveSelf && third.ActiveSelf);
        // Opening brings back the plots and the third child but leaves the units hidden.
        Assert.False(units.ActiveSelf);
    }

    [Fact]
    public void The_tween_service_opens_the_city_and_reports_a_plot_without_a_slot()
    {
        Roots();
        _scene.City.Grid.InitCSVMeshData(Vector3.Zero);
        using var lua = new Tideline.ScriptHost.LuaEnv();
        // The chunk sets a Lua global to 0 and returns a function that adds 1, so the global
        // counts how often the callback ran.
        var opened = (Tideline.ScriptHost.LuaFunction)lua.DoString("opened = 0 return function() opened = opened + 1 end")[0]!;
        _scene.Tweens.OpenSceneCity(opened);
        // Still 0 straight after the call: the callback runs in a later frame, and the 1 after two
        // steps shows that it ran once.
        Assert.Equal(0L, Convert.ToInt64(lua.DoString("return opened")[0]));
        _scene.Step(2);
        Assert.Equal(1L, Convert.ToInt64(lua.DoString("return opened")[0]));
        _scene.City.Grid.m_posWorldAll!.Clear();
        // Mode 2 needs a candidate and fails on the emptied list; mode 1 below takes the given
        // position and succeeds with the same list.
        Assert.False(_scene.Tweens.SetCapsuleCityMudle(101, 1, 1, 2, Vector3.Zero));
        Assert.True(_scene.Tweens.SetCapsuleCityMudle(101, 1, 1, 1, new Vector3(2, 0, 2)));
        Assert.Equal(new Vector3(2, 0, 2), CityScene.Cells(CityScene.Last()));
    }
}
