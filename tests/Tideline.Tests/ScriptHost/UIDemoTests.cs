/*
 * Replays one recorded input timeline against the UI demo in two ways. The first test steps the
 * world in process and reads the outcome from log lines that carry the screen's prefix, then from
 * the text on its widgets. The second runs the windowed client twice through Shot, with a
 * shortened and a whole timeline, and compares the two screenshots by region. Both use _world, the
 * first for its runtime and the second just for its Root folder, which holds the cut timeline, the
 * images and the saved data.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.Tests.Desktop;
using Tideline.TranslationServer;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.ScriptHost;

/// <summary>The demo's UI screen driven by its committed input timeline, as the README runs it.</summary>
[Collection("Engine")]
public sealed class UIDemoTests : IDisposable
{
    static readonly string Timeline = Path.Combine(ClientProcess.RepoRoot, "tools", "input", "uidemo.txt");

    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_timeline_opens_the_screen_and_each_widget_answers_in_the_scripts_log()
    {
        _world.CopyDemoStart();
        _world.CopyRepoContent("Resources/Res/Panel/UIDemo.template.json");
        _world.CopyRepoContent("Resources/uidemoLanguage.txt");
        ScreenInfo.Width = 1280;
        ScreenInfo.Height = 720;
        using var service = new TranslationStandIn();
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);
        LocalisationManager? manager = null;
        // The lambda assigns the captured variable on each poll, so once the wait succeeds manager
        // is not null.
        StepUntil(_world, () => (manager = AppFacade.Instance.GetManager<LocalisationManager>(ManagerName.LocalisationMgr)) is not null, "the localisation manager");
        manager!.Translation = new TranslationSettings
        {
            FirstServiceUrl = service.BaseUrl,
            FirstServiceKey = service.FirstKey,
            SecondServiceUrl = service.BaseUrl,
            SecondServiceKey = service.SecondKey,
        };
        _world.Runtime.Input.Source = InputTimeline.Load(Timeline);
        // The prefix is five UTF-16 characters, the trailing space included, so m[5..] leaves the
        // bare message. Each call reads the log anew.
        List<string> Said() => log.Messages(LogLevel.Info).Where(m => m.StartsWith("[界面] ", StringComparison.Ordinal)).Select(m => m[5..]).ToList();
        _world.Step(400);
        // Just the fade's end is awaited; the other three tweens must have ended by then too, or
        // the check of all four below fails.
        StepUntil(_world, () => Said().Contains("tween fade done") && Said().Any(m => m.StartsWith("translation ", StringComparison.Ordinal)), "the tweens and the translation");

        var said = Said();
        // The guide's shield swallows the tap on Scale; the ringed button answers through the hole.
        var expected = new[] { "opened", "table Start", "click Button", "table OnDisable", "toggle true", "slider 0.76", "input 潮汐 tide",
                               "guide shows: only Button answers", "click Button", "guide done", "language Text_en: Harbour",
                               "tweens start", "translate 潮汐 tide", "click menu 港 port", "gray on" };
        // The grid's rows, the tweens' ends and the service's answer come in their own time.
        string[] ownTime = ["grid rows past ", "tween ", "translation "];
        // The order of the remaining lines is checked exactly. The prefixes end in a space, so
        // "tweens start" is kept while "tween fade done" is filtered out.
        Assert.Equal(expected, said.Where(m => !ownTime.Any(prefix => m.StartsWith(prefix, StringComparison.Ordinal))));
        Assert.Contains("translation [en] 潮汐 tide", said);
        Assert.Contains("grid rows past 2", said);
        Assert.DoesNotContain("click Scale", said);
        // "tween move done" gives "move". Sorting makes the order of finishing irrelevant, but a
        // tween reported twice would still fail.
        var tweensDone = said.Where(m => m.StartsWith("tween ", StringComparison.Ordinal) && m.EndsWith(" done", StringComparison.Ordinal)).Select(m => m.Split(' ')[1]).Order();
        Assert.Equal(["fade", "move", "scale", "shake"], tweensDone);
        var screen = SceneObject.Find("Canvas/UIDemo(Clone)")!.Transform;
        string Shown(string path) => screen.Find(path)!.SceneObject.GetComponent<TextGraphic>()!.Text;
        Assert.Equal("开关 on · 滑块 0.76 · 输入 潮汐 tide", Shown("Values"));
        Assert.Equal(["Harbour", "Fleet", "Tide"], new[] { Shown("Table/Row0"), Shown("Table/Row1"), Shown("Table/Row2") });
        Assert.Equal("翻译 translation: [en] 潮汐 tide", Shown("Answer"));
        // An error or exception entry is tolerated only if its message contains 7701.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception && !e.Message.Contains("7701"));
    }

    [Fact]
    public void In_the_window_a_click_shows_on_its_label_and_the_drag_scrolls_the_grid()
    {
        // The same timeline cut before the button click, and whole: the grid, the heard line and the back button compared.
        var full = File.ReadAllLines(Timeline);
        var opened = Path.Combine(_world.Root, "opened.txt");
        // Each line other than a # line must begin with an integer and a space, or the parse
        // throws. A line at 309 is kept and one at 310 is dropped.
        File.WriteAllLines(opened, full.Where(line => line.StartsWith('#') || int.Parse(line.Split(' ')[0]) < 310));
        var before = Shot("before.png", opened);
        var after = Shot("after.png", Timeline);

        // Canvas rectangles from the bottom left, turned to image rows from the top.
        int Changed(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            // For the grid, y0 = 20 and y1 = 260 give image rows 460 to 699. The upper bounds are
            // exclusive, so 440 by 240 pixels are compared.
            for (int y = 720 - y1; y < 720 - y0; y++)
                for (int x = x0; x < x1; x++)
                    if (!before[x, y].Equals(after[x, y])) n++;
            return n;
        }
        Assert.True(Changed(20, 20, 460, 260) > 2000, "the grid's cells were not refilled");
        Assert.True(Changed(20, 310, 400, 350) > 200, "the heard line did not change");
        // The back button is the control: identical pixels here show that the differences above
        // are local and not a change of the whole picture.
        Assert.Equal(0, Changed(1120, 620, 1260, 670));
    }

    /// <summary>
    /// Runs the client for 400 frames and returns its screenshot. Each name gets its own persistent
    /// folder, so nothing saved by the first run can alter the second.
    /// </summary>
    PngPixels Shot(string name, string timeline)
    {
        var png = Path.Combine(_world.Root, name);
        var result = ClientProcess.RunWindowed(new[] { "--frames", "400", "--screenshot", png, "--input", timeline,
            "--content", TestWorld.RepoContent, "--persistent", Path.Combine(_world.Root, name + ".persistent") });
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        Assert.Contains("[Info] [界面] opened", result.StdOut);
        return PngPixels.Read(png);
    }
}
