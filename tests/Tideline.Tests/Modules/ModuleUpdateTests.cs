/*
 * Drives module updates from a content server into a local module folder through the resource
 * manager, and checks the files, versions and log that result. ModuleFixture holds the server, the
 * packer sources and the client, so a test typically edits the sources, packs, calls Update and
 * then inspects the installed folder. Refusals show as a null result together with an error in the
 * captured log, which is why the capture has to start before the update. The tests share static
 * engine state such as AppConfig.appConfig, and being in one collection keeps them from running in
 * parallel.
 */
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Modules;

/// <summary>The module road on the content server: versions, the full and patch archives, and what is refused.</summary>
[Collection("Engine")]
public sealed class ModuleUpdateTests : IDisposable
{
    readonly ModuleFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Turns the callback into a return value by letting the fixture run until the callback has
    /// come. The result is null when no version could be fetched.
    /// </summary>
    string? RemoteVersion() => _m.Await<string>(cb => _m.Resources.CheckMudleVersion(ModuleFixture.Module, cb), "CheckMudleVersion");

    /// <summary>Every file of the module folder by its path there, without the install records.</summary>
    string[] InstalledFiles() =>
        Directory.Exists(_m.ModuleFolder)
            ? Directory.GetFiles(_m.ModuleFolder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(_m.ModuleFolder, f).Replace('\\', '/'))
                .Where(f => f is not ("version.txt" or ModuleManifest.FileName or ModuleManifest.FileName + ".sig"))
                .Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>
    /// Compares the paths first, so an extra file fails as well as a missing one, then the digest
    /// of each file on disk. Both lists are sorted ordinally to make the comparison independent of
    /// culture.
    /// </summary>
    void AssertInstalledMatches(ModuleManifest manifest)
    {
        Assert.Equal(manifest.Files.Select(f => f.Path).Order(StringComparer.Ordinal), InstalledFiles());
        foreach (var file in manifest.Files)
            Assert.Equal(file.Sha256, PackageFormat.Sha256Hex(File.ReadAllBytes(Path.Combine(_m.ModuleFolder, file.Path))));
    }

    [Fact]
    public void The_full_archive_installs_every_signed_file_and_the_version_and_leaves_no_archive()
    {
        Assert.Equal("", _m.Resources.GetLocalMudleVersion(ModuleFixture.Module));
        Assert.Equal("1.0.0", RemoteVersion());

        Assert.Equal("1.0.0", _m.Update(full: true));

        AssertInstalledMatches(_m.ServedManifest);
        Assert.Equal("1.0.0", _m.Resources.GetLocalMudleVersion(ModuleFixture.Module));
        // The downloaded archive has to be gone once its files are extracted.
        Assert.False(File.Exists(MudleUtil.GetLocalFullPath(ModuleFixture.Module)));
        Assert.Contains(_m.Server.Requests, r => r.Path == "/Mudle/Shipyard/Shipyard_full.zip" && r.Status == 200);
    }

    [Fact]
    public void A_newer_version_on_the_server_compares_higher_and_its_patch_brings_only_the_changed_files()
    {
        _m.InstallAndInit();
        // A loaded module refuses to be updated, so it must be unloaded before the patch can be
        // installed.
        _m.Resources.UnLoadMudle(ModuleFixture.Module);
        // Only this script changes, so the patch should hold just the package lua/lua$shipyard.ab.
        // The value version = 2 is read back at the end of the test.
        _m.Write("Mudle/Shipyard/Lua/shipyard/dock.lua", "return { name = 'dock', version = 2 }\n");
        _m.SetVersion("1.1.0");
        _m.Pack();

        var remote = RemoteVersion()!;
        Assert.Equal("1.1.0", remote);
        // The sign tells which side is newer: 1.1.0 against 1.0.0 gives 1, and after the update
        // equal versions give 0.
        Assert.Equal(1, Util.CompareVersion(remote, _m.Resources.GetLocalMudleVersion(ModuleFixture.Module)));
        var patch = _m.ServedManifest.Patch!;
        Assert.Equal("1.0.0", patch.From);
        using (var zip = System.IO.Compression.ZipFile.OpenRead(_m.ServedFile(patch.File)))
            Assert.Equal(["lua/lua$shipyard.ab"], zip.Entries.Select(e => e.FullName));

        Assert.Equal("1.1.0", _m.Update(full: false));

        AssertInstalledMatches(_m.ServedManifest);
        Assert.Equal(0, Util.CompareVersion(RemoteVersion()!, _m.Resources.GetLocalMudleVersion(ModuleFixture.Module)));
        Assert.Equal(ModuleFixture.Module, _m.Init());
        _m.StartLua();
        // Running the script proves that the patched package is the one really loaded, beyond the
        // digests matching on disk.
        Assert.Equal(["dock 2"], _m.Eval("local dock = require('shipyard.dock') return dock.name .. ' ' .. dock.version"));
    }

    [Fact]
    public void A_patch_installs_only_over_the_version_it_upgrades()
    {
        // The fixture has already packed 1.0.0, so this second pack makes a patch from 1.0.0
        // although the client has installed nothing.
        _m.SetVersion("1.0.1");
        _m.Write("Mudle/Shipyard/Common/names.txt", "Keel\n");
        _m.Pack(); // 1.0.1 upgrades 1.0.0, which is not installed
        using var log = EngineLog.Capture();

        Assert.Null(_m.Update(full: false));

        Assert.True(log.Contains("the patch of 1.0.1 upgrades 1.0.0, but nothing is installed; take the full archive", LogLevel.Error));
        Assert.Empty(InstalledFiles());
        // The manifest alone is enough to see that the patch does not fit, so the archive must
        // never be requested.
        Assert.DoesNotContain(_m.Server.Requests, r => r.Path.EndsWith("_patch.zip", StringComparison.Ordinal));
        Assert.Equal("1.0.1", _m.Update(full: true));
    }

    [Fact]
    public void A_first_pack_gives_a_patch_with_every_file_that_installs_over_nothing()
    {
        // A null From marks a patch with no version before it; that is what lets it install over
        // an empty folder, unlike the patch in the test above.
        Assert.Null(_m.ServedManifest.Patch!.From);
        Assert.Equal("1.0.0", _m.Update(full: false));
        AssertInstalledMatches(_m.ServedManifest);
    }

    [Theory]
    [InlineData("/Mudle/Shipyard/Shipyard_full.zip", "Shipyard_full.zip is refused: Shipyard_full.zip has the SHA-256")]
    [InlineData("/Mudle/Shipyard/manifest.json", "the module manifest's signature does not verify with the content signing key")]
    [InlineData("/Mudle/Shipyard/manifest.json.sig", "the module manifest's signature does not verify with the content signing key")]
    public void A_tampered_archive_manifest_or_signature_is_refused_before_anything_is_extracted(string path, string error)
    {
        // The server damages the body of this one path only, so the other downloads arrive intact
        // and the error must come from the named file.
        _m.Server.Faults = new ServerFaults { CorruptBody = true, OnlyPath = path };
        using var log = EngineLog.Capture();

        Assert.Null(_m.Update(full: true));

        Assert.True(log.Contains(error, LogLevel.Error), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.Empty(InstalledFiles());
        Assert.Equal("", _m.Resources.GetLocalMudleVersion(ModuleFixture.Module));
        Assert.False(File.Exists(MudleUtil.GetLocalFullPath(ModuleFixture.Module)));
        // After the refusal there is nothing to load either, so the init must end with null too.
        Assert.Null(_m.Init());
    }

    [Theory]
    [InlineData("other key")]
    [InlineData("no key")]
    public void A_module_signed_with_another_key_or_without_a_configured_key_is_refused(string setting)
    {
        // Only the client's public key changes; the served files stay correctly signed with the
        // fixture's key. This has to happen before Update, which reads the setting.
        AppConfig.appConfig!.contentSigningPublicKey = setting == "no key" ? "" : CatalogSignature.CreateKeyPair().PublicKeyPem;
        using var log = EngineLog.Capture();

        Assert.Null(_m.Update(full: true));

        Assert.True(log.Contains(setting == "no key" ? "no content signing key is configured" : "does not verify", LogLevel.Error));
        Assert.Empty(InstalledFiles());
    }

    [Fact]
    public void A_failed_download_ends_with_the_callbacks_and_no_result()
    {
        // Only the first request for the archive fails, so the second Update below succeeds
        // without resetting the faults.
        _m.Server.Faults = new ServerFaults { FailFirst = 1, OnlyPath = "/Mudle/Shipyard/Shipyard_full.zip" };
        using var log = EngineLog.Capture();

        Assert.Null(_m.Update(full: true));
        Assert.True(log.Contains("Shipyard_full.zip could not be downloaded: HTTP 500", LogLevel.Error));
        // A module the server does not know also has to end in a callback; without one, Await
        // would never get its null.
        Assert.Null(RemoteVersionOf("Unknown"));

        // The next attempt, with the server well again, installs.
        Assert.Equal("1.0.0", _m.Update(full: true));
    }

    string? RemoteVersionOf(string module) => _m.Await<string>(cb => _m.Resources.CheckMudleVersion(module, cb), "CheckMudleVersion");

    [Fact]
    public void The_update_callbacks_may_load_the_module_at_once()
    {
        string? loaded = null;
        bool done = false;
        // Starts the init from inside the update's callback, so the update must already have let
        // go of the module by then. A flag set by the inner callback ends the wait, because loaded
        // alone could not tell a failed init from one still running.
        _m.Resources.UpdateMudle(ModuleFixture.Module, "1.0.0", full: true, _ => _m.Resources.InitMudle(ModuleFixture.Module, name =>
        {
            loaded = name;
            done = true;
        }));
        _m.StepUntil(() => done, "the init started from the update's callback");
        Assert.Equal(ModuleFixture.Module, loaded);
    }

    [Fact]
    public void A_loaded_module_is_not_updated_under_its_packages()
    {
        // Leaves the module loaded on purpose; the update must be refused even though the served
        // version is valid.
        _m.InstallAndInit();
        using var log = EngineLog.Capture();
        Assert.Null(_m.Update(full: true));
        Assert.True(log.Contains("UpdateMudle Shipyard: the module is loaded; unload it first", LogLevel.Error));
    }
}
