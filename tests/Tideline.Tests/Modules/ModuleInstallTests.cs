/*
 * Exercises UpdateMudle, CheckMudleVersion, InitMudle and the start-up clean-up when the server or
 * the disk misbehaves. Each test starts from a fresh ModuleFixture with version 1.0.0 packed and
 * served but not yet installed. It then repacks, replaces served files, switches webUrl to a
 * HostileContentServer or damages installed files, and runs an update or an initialisation to its
 * callback. A refused operation shows as a null result with an error or warning in the log, after
 * which the tests look at what is left on disk and which version counts as installed.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Update;

namespace Tideline.Tests.Modules;

/// <summary>Installing a module against old signed versions, a hostile server, a damaged disk and a process stopped half-way.</summary>
[Collection("Engine")]
public sealed class ModuleInstallTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the start-up test disposes this fixture and puts another in its place;
    /// Dispose then handles whichever is current.
    /// </summary>
    ModuleFixture _m = new();

    public void Dispose() => _m.Dispose();

    string Module => ModuleFixture.Module;

    /// <summary>
    /// Null when the check fails; otherwise the version the server offers, which need not agree
    /// with its signed manifest.
    /// </summary>
    string? RemoteVersion() => _m.Await<string>(cb => _m.Resources.CheckMudleVersion(Module, cb), "CheckMudleVersion");

    /// <summary>
    /// Keys are relative paths with forward slashes on every platform, so two snapshots compare
    /// equal whatever the separator.
    /// </summary>
    static Dictionary<string, byte[]> FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    /// <summary>
    /// Compares each listed file with its signed hash as well as the version, so a mix of old and
    /// new files would not pass. Files the manifest does not list are not looked at.
    /// </summary>
    void AssertInstalledIs(ModuleManifest manifest)
    {
        foreach (var file in manifest.Files)
            Assert.Equal(file.Sha256, PackageFormat.Sha256Hex(File.ReadAllBytes(Path.Combine(_m.ModuleFolder, file.Path))));
        Assert.Equal(manifest.Version, _m.Resources.GetLocalMudleVersion(Module));
    }

    [Fact]
    public void A_signed_manifest_older_than_the_installed_version_or_other_than_the_one_asked_for_is_refused()
    {
        Assert.Equal("1.0.0", _m.Update(full: true));
        var servedFolder = Path.GetDirectoryName(_m.ServedFile(ModuleManifest.FileName))!;
        // Held in memory before the next Pack writes over the served files; these bytes are what
        // the server replays later.
        var first = FilesUnder(servedFolder);
        _m.Write("Mudle/Shipyard/Lua/shipyard/dock.lua", "return { name = 'dock', version = 2 }\n");
        _m.SetVersion("1.0.1");
        _m.Pack();
        Assert.Equal("1.0.1", _m.Update(full: true));
        // ServedManifest reads the file anew at each use, so the 1.0.1 manifest is taken now,
        // before the replay overwrites it.
        var installed = _m.ServedManifest;

        // The server replays the signed 1.0.0 and offers it as 1.0.2.
        foreach (var (file, bytes) in first) File.WriteAllBytes(Path.Combine(servedFolder, file), bytes);
        // The version text is outside the signature, so the check reports 1.0.2 although the
        // manifest beside it is a valid 1.0.0.
        File.WriteAllText(_m.ServedFile("version.txt"), "1.0.2");
        Assert.Equal("1.0.2", RemoteVersion());
        using var log = EngineLog.Capture();

        // Two separate rules refuse these calls. Asking for 1.0.2 fails because the manifest says
        // 1.0.0; asking for 1.0.0 matches the manifest but fails because 1.0.1 is installed.
        Assert.Null(_m.Update(full: true, version: "1.0.2"));
        Assert.Null(_m.Update(full: true, version: "1.0.0"));

        Assert.Equal([
            "UpdateMudle Shipyard: the signed manifest is of version 1.0.0, not of the 1.0.2 asked for",
            "UpdateMudle Shipyard: version 1.0.0 is older than the installed 1.0.1",
        ], log.Messages(LogLevel.Error));
        AssertInstalledIs(installed);
        Assert.Equal(ModuleFixture.Module, _m.Init());
        _m.StartLua();
        Assert.Equal(["dock 2"], _m.Eval("local dock = require('shipyard.dock') return dock.name .. ' ' .. dock.version"));
    }

    /// <summary>
    /// Each kind of file has its own limit: 1024 bytes for the version, 4 * 1024 * 1024 = 4194304
    /// for the manifest and 64 for the signature. A stalled answer never reaches a limit and ends
    /// by the timeout.
    /// </summary>
    [Theory]
    [InlineData("version.txt", Hostility.EndlessBody, "over the limit of 1024 bytes")]
    [InlineData("version.txt", Hostility.Stall, "Request timeout")]
    [InlineData("manifest.json", Hostility.EndlessBody, "over the limit of 4194304 bytes")]
    [InlineData("manifest.json", Hostility.Stall, "Request timeout")]
    [InlineData("manifest.json.sig", Hostility.EndlessBody, "over the limit of 64 bytes")]
    public void Version_and_manifest_requests_end_at_their_size_limit_or_time_out(string file, Hostility hostility, string error)
    {
        // It serves the same folder as the fixture's server, and only the one path given to Make
        // misbehaves, so the requests before it succeed.
        using var hostile = new HostileContentServer(_m.Served);
        hostile.Make($"/Mudle/{Module}/{file}", hostility);
        // Takes effect although the managers already exist, because the address is read when a
        // request is made.
        AppConfig.appConfig!.webUrl = hostile.BaseUrl;
        _m.Resources.RequestTimeoutSeconds = 1;
        using var log = EngineLog.Capture();

        // The version file is read by the version check; the manifest and its signature are read
        // by the update, which gets its version from the test and not from the server.
        Assert.Null(file == "version.txt" ? RemoteVersion() : _m.Update(full: true, version: "1.0.0"));

        Assert.True(log.Messages(LogLevel.Error).Any(m => m.Contains(error, StringComparison.Ordinal)), string.Join("\n", log.Messages(LogLevel.Error)));
        // Ending the call is not enough: the client must also close the connection, or an endless
        // body would go on flowing.
        Web.ServedFolder.WaitReal(() => hostile.Abandoned == 1, "the client to drop the request");
        // An empty string means that no version is installed.
        Assert.Equal("", _m.Resources.GetLocalMudleVersion(Module));
    }

    [Fact]
    public void An_archive_body_longer_than_the_signed_size_is_cut_off_and_nothing_is_installed()
    {
        using var hostile = new HostileContentServer(_m.Served);
        hostile.Make($"/Mudle/{Module}/{Module}_full.zip", Hostility.EndlessBody);
        AppConfig.appConfig!.webUrl = hostile.BaseUrl;
        using var log = EngineLog.Capture();

        // The manifest itself arrives intact, so the signed archive size is known before the
        // endless body begins.
        Assert.Null(_m.Update(full: true));

        Assert.True(log.Contains($"Shipyard_full.zip could not be downloaded: it is longer than the signed {_m.ServedManifest.Full.Size} bytes", LogLevel.Error));
        Web.ServedFolder.WaitReal(() => hostile.Abandoned == 1, "the client to drop the archive");
        // The partial archive may still be there when the callback comes, so its removal is waited
        // for.
        _m.StepUntil(() => !File.Exists(MudleUtil.GetLocalFullPath(Module)), "the cut-off archive to be removed");
        Assert.Equal("", _m.Resources.GetLocalMudleVersion(Module));
    }

    [Fact]
    public void An_installed_file_damaged_on_disk_is_discarded_and_the_next_update_installs_the_module_again()
    {
        _m.InstallAndInit();
        // Unloading keeps the files on disk, so the next Init has to read and check them again.
        _m.Resources.UnLoadMudle(Module);
        var script = Path.Combine(_m.ModuleFolder, "lua", "lua$shipyard.ab");
        var bytes = File.ReadAllBytes(script);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(script, bytes);
        using var log = EngineLog.Capture();

        Assert.Null(_m.Init());

        Assert.True(log.Contains("Module Shipyard: lua/lua$shipyard.ab is discarded", LogLevel.Warning));
        Assert.False(File.Exists(script));
        // Discarding one damaged file makes the whole module count as not installed, which lets
        // the update below install the same 1.0.0 again.
        Assert.Equal("", _m.Resources.GetLocalMudleVersion(Module));
        Assert.Equal("1.0.0", _m.Update(full: true));
        Assert.Equal(Module, _m.Init());
    }

    [Fact]
    public void A_patch_that_cannot_complete_the_module_leaves_the_installed_version_whole()
    {
        _m.InstallAndInit();
        _m.Resources.UnLoadMudle(Module);
        // The patch brings the changed script package only; the rest must come from the installed module.
        var kept = Path.Combine(_m.ModuleFolder, "res", "hud.ab");
        // Appending makes the file longer than its signed size, and the patch cannot repair it
        // since it does not carry this package.
        File.AppendAllText(kept, "damage");
        // Taken after the damage, so the comparison below demands that the failed patch changes
        // nothing, the damaged file included.
        var before = FilesUnder(_m.ModuleFolder);
        _m.Write("Mudle/Shipyard/Lua/shipyard/dock.lua", "return { name = 'dock', version = 2 }\n");
        _m.SetVersion("1.1.0");
        _m.Pack();
        using var log = EngineLog.Capture();

        Assert.Null(_m.Update(full: false));

        Assert.True(log.Contains("res/hud.ab has ", LogLevel.Error) && log.Contains("; take the full archive", LogLevel.Error),
            string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.Equal(before, FilesUnder(_m.ModuleFolder));
        // The staging folder of the failed attempt has to go as well.
        Assert.Empty(Directory.GetDirectories(Util.MudleRoot, ".unzip-*"));
        Assert.Equal("1.1.0", _m.Update(full: true));
        AssertInstalledIs(_m.ServedManifest);
        // No set-aside or staging folder may remain beside the module after a completed swap.
        Assert.Equal([Module], Directory.GetDirectories(Util.MudleRoot).Select(Path.GetFileName));
    }

    [Fact]
    public void Start_up_puts_back_a_module_a_stopped_swap_set_aside_and_removes_staging_folders_and_part_files()
    {
        // The second fixture sets the same static configuration and adds the same managers, so the
        // first must be gone before it is built.
        _m.Dispose();
        string Guid() => System.Guid.NewGuid().ToString("N");
        string data = "", other = "", keepPart = "", keepFolder = "";
        var leftovers = new List<string>();
        // Has to begin before the fixture is built, because the clean-up logs while the
        // constructor runs.
        using var log = EngineLog.Capture();
        // The callback runs when the data path is known but the managers are not yet created, so
        // start-up finds these files as if a stopped process had left them.
        _m = new ModuleFixture(beforeStart: m =>
        {
            data = Util.DataPath;
            // Each file holds its own relative path as text, so after a folder is renamed the
            // content still tells where the file came from.
            void Put(string relative, bool leftover)
            {
                var path = Path.Combine(data, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, relative);
                if (leftover) leftovers.Add(path);
            }
            // Stopped between the two renames of a swap: the module is set aside and not yet replaced.
            Put("Mudle/.old-Shipyard/version.txt", leftover: false);
            // A staging folder inside the set-aside module: it moves back with the module and must
            // then be removed at its new place.
            Put($"Mudle/.old-Shipyard/.unzip-{Guid()}/lua/lua$shipyard.ab", leftover: true);
            // Stopped after them: the set-aside copy is stale.
            Put("Mudle/.old-Harbor/version.txt", leftover: true);
            Put("Mudle/Harbor/version.txt", leftover: false);
            Put($"Mudle/.unzip-{Guid()}/res/ui.ab", leftover: true);
            Put($"ContentCache/packages/scripts/.{Guid()}.part", leftover: true);
            Put($"Downloads/chart.bin.{Guid()}.part", leftover: true);
            // Neither this name nor the .unzip-mine folder below carries a generated identifier,
            // so the clean-up must take them for someone's own files and keep them.
            Put("Downloads/notes.part", leftover: false);
            Put("Downloads/.unzip-mine/keep.txt", leftover: false);
            other = Path.Combine(data, "Mudle/Harbor/version.txt");
            keepPart = Path.Combine(data, "Downloads/notes.part");
            keepFolder = Path.Combine(data, "Downloads/.unzip-mine/keep.txt");
        });

        // The text names the .old- folder, which proves that the file was moved back and not
        // written anew.
        Assert.Equal("Mudle/.old-Shipyard/version.txt", File.ReadAllText(Path.Combine(_m.ModuleFolder, "version.txt")));
        // Paths in the set-aside folder are checked under the restored name, as
        // .old-Shipyard/.unzip-x is now Shipyard/.unzip-x; unmapped, the check would pass even if
        // the folder survived.
        Assert.All(leftovers.Select(p => p.Replace("/.old-Shipyard/", "/Shipyard/")), p => Assert.False(File.Exists(p) || Directory.Exists(p), p));
        Assert.False(Directory.Exists(Path.Combine(data, "Mudle/.old-Harbor")));
        Assert.All(new[] { other, keepPart, keepFolder }, p => Assert.True(File.Exists(p), p));
        Assert.True(log.Contains("An install of the module Shipyard stopped while it swapped folders: the version installed before is back", LogLevel.Warning));
        // Five paths are marked as leftovers while this message counts 4, so the number is not the
        // length of the list.
        Assert.True(log.Contains($"Start-up removed 4 leftovers of stopped downloads and installs in {Path.GetFullPath(data)}"));
    }
}
