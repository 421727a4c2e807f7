/*
 * Starts the demo scene and follows its notice and its chart download to the end while the server
 * cuts the first chart transfer halfway. The constructor prepares the chart, the server and the
 * demo's content, all before the scene is loaded. The test then polls the labels on the canvas and
 * checks the saved file, the two chart requests and the log.
 */
using System.Security.Cryptography;
using Tideline.ContentServer;
using Tideline.Engine;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Http;

/// <summary>The demo's notice and chart download, started as the client starts them, against a loopback server that drops the first transfer.</summary>
[Collection("Engine")]
public sealed class NoticeDemoTests : IDisposable
{
    const int ChartSize = 300_000;

    readonly TestWorld _world = new();
    readonly FolderServer _server;
    readonly byte[] _chart = new byte[ChartSize];

    public NoticeDemoTests()
    {
        var served = Directory.CreateDirectory(Path.Combine(_world.Root, "served")).FullName;
        // The fixed seed gives the same bytes in each run, and random content makes a repeated,
        // missing or shifted piece change the hash.
        new Random(3).NextBytes(_chart);
        File.WriteAllBytes(Path.Combine(served, "chart.bin"), _chart);
        _server = new FolderServer(served);
        _world.CopyDemoStart();
        // The address is known only once the server exists, so it is written here, before the
        // scene starts the scripts.
        _world.WriteContent("Resources/demoWeb.txt", _server.BaseUrl + "\n");
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_notice_is_shown_and_the_chart_download_survives_a_dropped_connection()
    {
        var cut = new ServerFaults { OnlyPath = "/chart.bin", CutAfterBytes = ChartSize / 2 };
        _server.Faults = cut;
        // Lifts the fault as soon as the cut transfer is reported, so the next connection can
        // finish. If the fault stayed, the resumed transfer would be open to a cut as well.
        _server.RequestServed += r =>
        {
            if (r.Outcome == ServeOutcome.Cut) _server.Faults = ServerFaults.None;
        };
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);

        // The labels appear once the scripts have started.
        string Text(string name) => SceneObject.Find("Canvas/" + name)?.GetComponent<TextGraphic>()?.Text ?? "";
        StepUntil(_world, () => Text("ChartText").StartsWith("海图下载完成", StringComparison.Ordinal), "the chart download");
        StepUntil(_world, () => Text("Notice") == ApiRoutes.Notice, "the notice");

        // The wait above accepts any ending, so this line is what fixes the number of connections
        // at two.
        Assert.Equal("海图下载完成（2 次连接）", Text("ChartText"));
        Assert.Equal(640f, SceneObject.Find("Canvas/ChartBar/Fill")!.RectTransform!.SizeDelta.X);
        var chart = Path.Combine(_world.PersistentPath, "downloads", "chart.bin");
        Assert.Equal(SHA256.HashData(_chart), SHA256.HashData(File.ReadAllBytes(chart)));
        var gets = _server.Requests.Where(r => r.Method == "GET" && r.Path == "/chart.bin").ToList();
        Assert.Equal(2, gets.Count);
        Assert.Equal(ServeOutcome.Cut, gets[0].Outcome);
        // The second request resumes at half of 300000, sending "bytes=150000-", and status 206
        // shows that the server sent only the rest.
        Assert.Equal(($"bytes={ChartSize / 2}-", 206), (gets[1].Headers["Range"], gets[1].Status));
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Exception);
        // A cut that the download recovers from is reported once as information and must not
        // appear as an error.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error && e.Message.Contains("/chart.bin", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Info), m => m.Contains("/chart.bin was cut after", StringComparison.Ordinal));
    }
}
