/*
 * Runs the client's whole start in update mode against a local content server and checks what the
 * player sees, what is requested and which scripts run. UpdateStart holds what the tests share:
 * the server with its faults, the panel's texts with their times, the log and the recorded Lua
 * calls. Faults, shipped files and changed sources have to be in place before Start, after which
 * RunUntil steps the world until a condition holds. The first class runs the start inside the
 * test's own world, the second runs the client program and judges it by its output and the
 * server's requests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CoreBase;
using CoreBase.ChannelSdk;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

[Collection("Engine")]
public sealed partial class ContentUpdateTests : IDisposable
{
    /// <summary>
    /// These texts are compared whole with what the panel shows, so a changed character in the
    /// client's wording, even punctuation, has to be changed here as well.
    /// </summary>
    const string Checking = "正在检查资源版本信息.";
    const string Retry = "网络不畅,尝试(4)秒后重试.";
    const string Failed = "检查更新失败";

    /// <summary>
    /// The tests also use static state such as ContentPackages and SavedPreferences. The shared
    /// "Engine" collection keeps xUnit from running these classes at the same time.
    /// </summary>
    readonly UpdateStart _start = new();

    public void Dispose() => _start.Dispose();

    /// <summary>
    /// File and file count are one digit each and the sizes have exactly two decimals. A text of
    /// any other form does not match and is left out of Progress without an error.
    /// </summary>
    [GeneratedRegex(@"^\[资源检查\] 更新文件:(\d)/(\d) 大小:(\d+\.\d\d)MB/(\d+\.\d\d)MB  速度:(\d+\.\d\d)MB$")]
    private static partial Regex ProgressText();

    /// <summary>The progress texts as (file, files, MB so far, MB in all, speed text), with the clock time each was first shown.</summary>
    List<(int File, int Files, double Mb, double TotalMb, string Speed, double Clock)> Progress() =>
        _start.Panel.Shown.Select(s => (s, m: ProgressText().Match(s.Text))).Where(x => x.m.Success)
            .Select(x => (int.Parse(x.m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(x.m.Groups[2].Value, CultureInfo.InvariantCulture),
                double.Parse(x.m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(x.m.Groups[4].Value, CultureInfo.InvariantCulture),
                x.m.Groups[5].Value, x.s.ClockTime))
            .ToList();

    /// <summary>
    /// Asked for again on each use, so read it only after the start has run far enough to have a
    /// resource manager.
    /// </summary>
    static MyResourceManager Resources => LuaHelper.GetMyResourceManager()!;

    [Fact]
    public void A_first_start_downloads_both_keys_with_progress_and_speed_then_runs_the_downloaded_scripts()
    {
        // Sending 4096 bytes at a time with a pause of 5 ms stretches the download over many
        // frames. At full speed it could end before the panel showed the growing figures and the
        // speed changes checked below.
        _start.Server.Faults = new ServerFaults { DripChunkBytes = 4096, DripDelay = TimeSpan.FromMilliseconds(5) };
        _start.Start();
        _start.RunUntil(() => _start.LuaStarted, "Main.Init");

        Assert.Equal(["lua: Init 潮汐"], _start.LuaCalls);
        var texts = _start.Panel.Texts;
        Assert.Equal(["初始化资源检查中", Checking], texts.Take(2));
        // Skips to the first verifying text and takes two, so the completed text has to follow it
        // directly.
        Assert.Equal(["正在校验文件...", "检查更新完成"], texts.SkipWhile(t => !t.StartsWith("正在校验", StringComparison.Ordinal)).Take(2));
        Assert.Equal(["/shaders.pkg", "/scripts.pkg"], _start.PackageRequests);

        var progress = Progress();
        // Distinct keeps the order of first appearance, so this also proves that file 1 is shown
        // before file 2.
        Assert.Equal([(1, 2), (2, 2)], progress.Select(p => (p.File, p.Files)).Distinct());
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(_start.Served, ContentCatalog.FileName)));
        double total = catalog.Packages.Sum(p => p.Size) / 1048576.0;
        // Compared as text with two decimals because the panel rounds: the parsed figure is not
        // the exact total.
        Assert.All(progress, p => Assert.Equal(total.ToString("0.00", CultureInfo.InvariantCulture), p.TotalMb.ToString("0.00", CultureInfo.InvariantCulture)));
        // Equal to its own sorted copy, so the figure never falls, not even when the second file
        // begins.
        Assert.Equal(progress.Select(p => p.Mb).Order(), progress.Select(p => p.Mb));
        // The last text shown may come before the final bytes, so half the total is enough.
        // Rounding to two decimals can lift the figure by at most 0.005 above it.
        Assert.InRange(progress[^1].Mb, total / 2, total + 0.005);
        Assert.True(progress.Select(p => p.Mb).Distinct().Count() >= 4, "the MB figure grew in steps: " + string.Join(", ", progress.Select(p => p.Mb).Distinct()));

        // The speed text changes at most once a second and shows what arrived since its last change.
        var changes = progress.Where((p, i) => i > 0 && p.Speed != progress[i - 1].Speed).Select(p => p.Clock).ToList();
        Assert.NotEmpty(changes);
        // Pairs each change with the next one; the 1e-9 only absorbs floating-point error in the
        // clock.
        Assert.All(changes.Zip(changes.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 1.0 - 1e-9, $"speed changed at {pair.First} and {pair.Second}"));
        var speeds = progress.Where((p, i) => i == 0 || p.Speed != progress[i - 1].Speed).Select(p => double.Parse(p.Speed, CultureInfo.InvariantCulture)).ToList();
        // Each speed is the amount that arrived in its own interval, so together they cannot
        // exceed the total. Every figure is allowed 0.01 for rounding: three of them may add up to
        // the total plus 0.03. A speed counted from the beginning each time would break this
        // bound.
        Assert.InRange(speeds.Sum(), 0.01, total + 0.01 * speeds.Count);

        Assert.True(_start.Log.Contains("[资源检查] 检查是否需要更新，"));
        Assert.True(_start.Log.Contains("[资源检查] 结束文件的检查，"));
        // Zero means that each operation the update took has been given back.
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
        // The scripts may start before the variants are loaded, so this waits for them before
        // looking for errors.
        _start.RunUntil(() => Resources.ShaderVariants is not null, "the shader variants");
        Assert.DoesNotContain(_start.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Theory]
    [InlineData("all shipped", "", "")]
    [InlineData("scripts changed", "1/1", "/scripts.pkg")]
    [InlineData("shaders changed", "1/1", "/shaders.pkg")]
    public void What_the_client_ships_decides_what_is_downloaded(string shipped, string files, string downloaded)
    {
        _start.ShipServedContent();
        // The source changes after the content was shipped and before it is packed again, so the
        // client holds the old package and the server the new one. With the order reversed there
        // would be nothing to download.
        if (shipped == "scripts changed") _start.WriteSource("Lua/game/Tip.lua", "return '新潮汐'");
        if (shipped == "shaders changed") _start.WriteSource("Shaders/NewShaderVariants.shadervariants.json", """{ "shaders": [] }""");
        _start.Pack();
        _start.Start();
        _start.RunUntil(() => _start.LuaStarted, "Main.Init");

        // An empty expectation means that no package may be requested at all, while a changed one
        // must be fetched alone and once.
        Assert.Equal(downloaded.Length == 0 ? [] : [downloaded], _start.PackageRequests);
        Assert.Equal([shipped == "scripts changed" ? "lua: Init 新潮汐" : "lua: Init 潮汐"], _start.LuaCalls);
        var texts = _start.Panel.Texts;
        if (files.Length == 0)
        {
            // Nothing to download: the simulated check over one second, then the content layer starts afresh.
            var check = _start.Panel.Shown.Where(s => s.Text == "正在检查本地文件..").ToList();
            // Measured in game time from the first to the last showing of the text, with a tenth
            // of a second allowed for the length of the frames.
            Assert.InRange(check[^1].GameTime - check[0].GameTime, 0.9f, 1.1f);
            Assert.Equal(check.Select(s => s.Value).Order(), check.Select(s => s.Value));
            Assert.Equal(1f, check[^1].Value);
            Assert.Contains("检查完成", texts);
            Assert.DoesNotContain(texts, t => t.StartsWith("[资源检查] 更新文件", StringComparison.Ordinal));
        }
        else
        {
            // The count covers only what has to be fetched, so one changed package reads 1/1 and
            // not 1/2.
            Assert.All(Progress(), p => Assert.Equal(files, $"{p.File}/{p.Files}"));
            Assert.Contains("检查更新完成", texts);
        }
        Assert.DoesNotContain(_start.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_failing_catalog_check_is_tried_again_every_4_seconds_and_every_operation_is_released_once()
    {
        // The first request for the catalog is the start's own read; the three after it are checks.
        _start.Server.Faults = new ServerFaults { FailFirst = 4, OnlyPath = "/catalog.json" };
        _start.Start();
        _start.RunUntil(() => _start.LuaStarted, "Main.Init");

        var shown = _start.Panel.Shown;
        // The retry text can be shown many times in a row while the wait runs. Only the first of
        // each run counts, which gives the moment the wait began.
        var retries = shown.Where((s, i) => s.Text == Retry && (i == 0 || shown[i - 1].Text != Retry)).ToList();
        Assert.Equal(3, retries.Count);
        foreach (var retry in retries)
        {
            var next = shown.First(s => s.GameTime > retry.GameTime && s.Text == Checking);
            // Never earlier than 4 seconds; the 0.05 above leaves room for the frame in which the
            // wait ends.
            Assert.InRange(next.GameTime - retry.GameTime, 4f, 4.05f);
        }
        // The start's read failed with nothing to fall back on, so the first size query reads the catalog again.
        Assert.Equal(4 + 1 + 1, _start.Server.Requests.Count(r => r.Path == "/catalog.json"));
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
        // Together with the zero above this shows that no operation was kept and none given back a
        // second time.
        Assert.False(_start.Log.Contains("released twice"));
        Assert.Equal(["lua: Init 潮汐"], _start.LuaCalls);
    }

    [Theory]
    [InlineData("cut", "ended prematurely")]
    // Every byte arrives, so the totals match: only the digest tells, and the update must still fail.
    [InlineData("corrupt", "has the SHA-256")]
    public void A_download_that_fails_or_does_not_verify_ends_the_update_and_nothing_of_it_runs(string fault, string reason)
    {
        // The fault touches the scripts alone, so the shaders package arrives whole and the test
        // can see what a partly failed update leaves behind.
        _start.Server.Faults = fault == "cut"
            ? new ServerFaults { CutBody = true, OnlyPath = "/scripts.pkg" }
            : new ServerFaults { CorruptBody = true, OnlyPath = "/scripts.pkg" };
        _start.Start();
        _start.RunUntil(() => _start.Panel.Texts.Contains(Failed), "the update to fail");
        // Goes on for 120 steps after the failure, so that a late retry or a late start of the
        // scripts would still be caught.
        _start.World.Step(120);

        Assert.Equal(Failed, _start.Panel.Texts[^1]);
        Assert.False(_start.LuaStarted);
        Assert.Empty(_start.LuaCalls);
        Assert.False(_start.Log.Contains("[加载] 加载全部Lua脚本 开始..."));
        Assert.Contains(_start.Log.Messages(LogLevel.Error), m => m.Contains("package \"scripts\" failed", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        var cache = Path.Combine(RemotePackageProvider.DefaultCacheFolder, "packages");
        // A missing folder and an empty one are both fine; what must not exist is a file of the
        // failed package.
        Assert.False(Directory.Exists(Path.Combine(cache, "scripts")) && Directory.EnumerateFiles(Path.Combine(cache, "scripts")).Any());
        // The package that did arrive and verify stays in the cache although the update as a whole
        // failed.
        Assert.Single(Directory.GetFiles(Path.Combine(cache, "shaders")));
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
    }

    [Fact]
    public void A_catalog_signed_with_another_key_is_refused_the_update_keeps_retrying_and_the_cache_stays_untouched()
    {
        var catalog = Path.Combine(_start.Served, ContentCatalog.FileName);
        // The catalog's bytes stay as they are and are signed with a key pair made on the spot.
        // The signature is well formed, but it does not belong to the public key the client is
        // configured with.
        File.WriteAllBytes(catalog + CatalogSignature.FileSuffix, CatalogSignature.Sign(File.ReadAllBytes(catalog), CatalogSignature.CreateKeyPair().PrivateKeyPem));
        _start.Start();
        _start.RunUntil(() => _start.Panel.Texts.Count(t => t == Retry) >= 2, "two retries");

        Assert.Empty(_start.PackageRequests);
        Assert.False(_start.LuaStarted);
        // Passes if the folder was never made or has nothing in it, so a refused catalog may not
        // be stored either.
        Assert.False(Directory.Exists(RemotePackageProvider.DefaultCacheFolder) && Directory.EnumerateFileSystemEntries(RemotePackageProvider.DefaultCacheFolder).Any());
        Assert.Contains(_start.Log.Messages(LogLevel.Error),
            m => m.Contains("the content server's catalog is refused: its signature (catalog.json.sig) does not verify with the configured public key", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catalog_check_waits_for_the_permission_pass_of_a_first_run()
    {
        // Without this saved entry the client treats the start as a first run and opens the
        // privacy dialog.
        SavedPreferences.DeleteKey("callShowPrivace()");
        _start.Start();
        for (int i = 0; i < 30; i++)
        {
            // The server answers in real time and not in game time. The short sleeps give a
            // request sent too early the chance to arrive and be counted.
            Thread.Sleep(2);
            _start.World.Step();
        }
        Assert.True(DesktopChannelSdk.Instance.IsPrivacyDialogOpen);
        // Only the start's own read of the catalog has reached the server: no check, no size query.
        Assert.Equal(1, _start.Server.Requests.Count(r => r.Path == "/catalog.json"));
        Assert.Equal(Checking, _start.Panel.Texts[^1]);

        DesktopChannelSdk.Instance.PrivacyAnswered(accepted: true);
        _start.RunUntil(() => _start.LuaStarted, "Main.Init");
        // The start's read and one check. Here the first read succeeded, so the size query needs
        // no request of its own.
        Assert.Equal(2, _start.Server.Requests.Count(r => r.Path == "/catalog.json"));
        Assert.Equal(["lua: Init 潮汐"], _start.LuaCalls);
    }
}

/// <summary>The client program itself in update mode, against the content server on loopback.</summary>
[Collection("Engine")]
public sealed class ClientUpdateModeTests : IDisposable
{
    readonly UpdateStart _start = new();

    public void Dispose() => _start.Dispose();

    /// <summary>
    /// Both runs get the same persistent folder, so the second finds the packages that the first
    /// one stored. The frame count ends the program by itself.
    /// </summary>
    Desktop.ClientResult RunClient() => Desktop.ClientProcess.RunWithoutDisplay(
        ["--headless", "--frames", "400", "--content", _start.World.ContentPath, "--persistent", _start.World.PersistentPath]);

    [Fact]
    public void A_first_run_downloads_the_content_and_runs_it_and_the_next_run_downloads_only_what_changed()
    {
        // The client is a process of its own and sees these preferences only once they are on
        // disk.
        SavedPreferences.Save();
        var first = RunClient();
        Assert.True(first.ExitCode == 0, first.StdOut + first.StdErr);
        Assert.Equal(1, first.CountLines("[Info] lua: Init 潮汐"));
        // Sorted because only the set of packages matters here, not the order in which they were
        // fetched.
        Assert.Equal(["/scripts.pkg", "/shaders.pkg"], _start.PackageRequests.Order());
        // The request list goes on growing over both runs; this count marks where the second
        // begins.
        int before = _start.PackageRequests.Count;

        _start.WriteSource("Lua/game/Tip.lua", "return '新潮汐'");
        _start.Pack();
        var second = RunClient();
        Assert.True(second.ExitCode == 0, second.StdOut + second.StdErr);
        Assert.Equal(1, second.CountLines("[Info] lua: Init 新潮汐"));
        Assert.Equal(["/scripts.pkg"], _start.PackageRequests.Skip(before));
    }
}
