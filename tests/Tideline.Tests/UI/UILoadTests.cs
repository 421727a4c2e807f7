/*
 * Tests the loading panel against the repository's own template, which is copied into the test
 * world, loaded and placed under a canvas before UILoad is added. UpdateProgress is checked
 * through what the panel shows: its label, tip, glow and fill. OnRelease either destroys the panel
 * at once or first runs the bar to full over stepped frames.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class UILoadTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly UILoad _load;
    readonly SceneObject _panel;

    public UILoadTests()
    {
        // Has to come before the load below, which reads this template by its resource path.
        _world.CopyRepoContent("Resources/Res/Panel/PanelLoad.template.json");
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        _panel = BuiltInResources.Load<Template>("Res/Panel/PanelLoad")!.Instantiate(canvas.Transform);
        _load = _panel.AddComponent<UILoad>();
    }

    public void Dispose() => _world.Dispose();

    string Percent => _panel.Transform.Find("Progress/Label_Progress")!.SceneObject.GetComponent<TextGraphic>()!.Text;
    bool GlowShown => _panel.Transform.Find("Progress/Fill Area/Fill/light")!.SceneObject.ActiveSelf;

    /// <summary>
    /// The glow's band leaves out its lower edge and includes its upper one: 0.04 is dark, 0.0401
    /// and 0.96 glow, 0.9601 is dark. The label drops fractions, so 0.999 reads 99% and 100%
    /// appears only at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", false)]
    [InlineData(0.04f, "4%", false)]
    [InlineData(0.0401f, "4%", true)]
    [InlineData(0.456f, "45%", true)]
    [InlineData(0.96f, "96%", true)]
    [InlineData(0.9601f, "96%", false)]
    [InlineData(0.999f, "99%", false)]
    [InlineData(1f, "100%", false)]
    public void Progress_shows_floor_percentage_tip_and_glow_inside_its_band(float value, string percent, bool glow)
    {
        _load.UpdateProgress(value, "初始化资源检查中");
        Assert.Equal(percent, Percent);
        Assert.Equal(glow, GlowShown);
        Assert.Equal("初始化资源检查中", _panel.Transform.Find("Label_Tip")!.SceneObject.GetComponent<TextGraphic>()!.Text);
        Assert.Equal(value, _load.CurrentProgress);
        var fill = (RectTransform)_panel.Transform.Find("Progress/Fill Area/Fill")!;
        Assert.Equal(value, fill.AnchorMax.X);
    }

    [Fact]
    public void Release_at_full_destroys_the_panel_at_once()
    {
        _load.UpdateProgress(1f, "");
        _load.OnRelease();
        // No frame is stepped in between, so the destruction has to happen inside OnRelease.
        Assert.True(EngineObject.IsUnset(_panel));
    }

    [Fact]
    public void Release_below_full_fills_the_bar_in_half_a_second_then_destroys_the_panel()
    {
        _load.UpdateProgress(0.3f, "");
        _load.OnRelease();
        // Five frames of 0.05 s make 0.25 s, half of the fill: the bar has left 0.3 but is not yet
        // full. The next five complete the half second.
        _world.Step(5, 0.05);
        Assert.InRange(_load.CurrentProgress, 0.31f, 0.99f);
        Assert.False(EngineObject.IsUnset(_panel));
        _world.Step(5, 0.05);
        Assert.True(EngineObject.IsUnset(_panel));
        // The component can still be read after its panel is destroyed, since the C# object lives
        // on while it is referenced.
        Assert.Equal(1f, _load.CurrentProgress);
    }
}
