/*
 * Checks the order in which a window's render passes run and how the list reacts to bad
 * registrations. The tests build a RenderPassList from passes that only write their name to a
 * shared list, so the order of execution can be compared with the order of Names without opening a
 * window.
 */
using Tideline.Engine;
using Tideline.Engine.Desktop;

namespace Tideline.Tests.Desktop;

public sealed class RenderPassListTests
{
    sealed class RecordingPass(string name, List<string> ran) : IRenderPass
    {
        public void Render(Runtime runtime) => ran.Add(name);
    }

    [Fact]
    public void The_window_draws_cameras_debug_lines_canvases_then_the_immediate_GUI()
    {
        using var fonts = new FontLibrary();
        using var textures = new TextureLibrary();
        Assert.Equal([RenderPassList.Cameras, DebugLinePass.Name, RenderPassList.Canvases, ImmediateGuiPass.Name], DesktopWindow.StandardPasses(fonts, textures).Names);
    }

    [Fact]
    public void Passes_placed_before_and_after_names_run_in_the_listed_order()
    {
        var ran = new List<string>();
        var passes = new RenderPassList();
        void Add(string name) => passes.Add(name, new RecordingPass(name, ran));
        Add("cameras");
        Add("canvases");
        passes.AddAfter("cameras", "world", new RecordingPass("world", ran));
        passes.AddBefore("canvases", "tiles", new RecordingPass("tiles", ran));
        passes.AddAfter("canvases", "overlays", new RecordingPass("overlays", ran));
        // The anchor is itself a pass placed relative to another, so the new one lands between
        // canvases and overlays.
        passes.AddBefore("overlays", "immediate GUI", new RecordingPass("immediate GUI", ran));

        string[] order = ["cameras", "world", "tiles", "canvases", "immediate GUI", "overlays"];
        Assert.Equal(order, passes.Names);
        // RecordingPass ignores the runtime, so null will do here. The second call shows that
        // rendering does not use up or reorder the list.
        passes.Render(null!);
        passes.Render(null!);
        Assert.Equal(order.Concat(order), ran);
    }

    [Fact]
    public void A_taken_name_or_an_unknown_anchor_is_refused_and_leaves_the_order_alone()
    {
        var passes = new RenderPassList();
        var pass = new RecordingPass("x", []);
        passes.Add("cameras", pass);

        Assert.Contains("already registered", Assert.Throws<ArgumentException>(() => passes.Add("cameras", pass)).Message);
        Assert.Contains("registered: cameras", Assert.Throws<ArgumentException>(() => passes.AddAfter("world", "tiles", pass)).Message);
        // The anchor exists here, so the refusal comes from the new name being taken.
        Assert.Throws<ArgumentException>(() => passes.AddBefore("cameras", "cameras", pass));
        Assert.Equal(["cameras"], passes.Names);
    }
}
