/*
 * Exercises ZIPHelper's packing and extraction, ContainedPath's name resolution and the
 * ZipHelperProxy worker against real files in a TestWorld. RawZip and PasswordArchive build
 * archives in memory, WriteArchive puts them in the work folder, and the tests extract into
 * _target and compare TargetFiles with an expected list. AssertNothingOutsideTarget then walks the
 * whole world folder for stray entries. The worker tests register a manager first, start the
 * proxy, wait with WaitDone and, where they check the posted result, call _world.Step to deliver
 * it. The looper's callback is static state, so Dispose puts it back after each test.
 */
using System.Text;
using CoreBase;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Tideline.Engine;

namespace Tideline.Tests.Local;

/// <summary>
/// Writes stored (uncompressed) archives byte by byte, so entry names can be anything an
/// attacker could put there: climbing, rooted, with NUL bytes, duplicated, folders with data.
/// </summary>
static class RawZip
{
    /// <summary>
    /// Writes a zip in its fixed order: a local header and data per entry, then the central
    /// directory, then the end record. The directory repeats each entry's name, checksum, size and
    /// offset, so the first loop saves them in a list for the second. Entries keep the order given
    /// and duplicates are not merged, which the duplicate and name-clash tests rely on.
    /// </summary>
    public static byte[] Build(params (string Name, string Data)[] entries)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var central = new List<(byte[] Name, uint Crc, int Size, int Offset)>();
        foreach (var (name, data) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var bytes = Encoding.UTF8.GetBytes(data);
            var crc = new Crc32();
            crc.Update(bytes);
            // Taken before the header is written, because the central directory must point at the
            // header's first byte.
            int offset = (int)ms.Position;
            // Signature, version needed, flags and method. Flag 0x0800 marks the name as UTF-8,
            // without which a reader could decode a name such as 港口/名.txt with another code page.
            // Method 0 means stored.
            w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0x0800); w.Write((ushort)0);
            // Time and date are constants, so the same entries give the same bytes on each run.
            w.Write((ushort)0); w.Write((ushort)0x5821);
            // Compressed and uncompressed size are equal because the data is stored as it is.
            w.Write((uint)crc.Value); w.Write(bytes.Length); w.Write(bytes.Length);
            w.Write((ushort)nameBytes.Length); w.Write((ushort)0);
            w.Write(nameBytes); w.Write(bytes);
            central.Add((nameBytes, (uint)crc.Value, bytes.Length, offset));
        }
        int cdStart = (int)ms.Position;
        foreach (var (name, crc, size, offset) in central)
        {
            w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write((ushort)0x0800); w.Write((ushort)0);
            w.Write((ushort)0); w.Write((ushort)0x5821);
            w.Write(crc); w.Write(size); w.Write(size);
            // After the name length come the lengths of the extra field and the comment, the disk
            // number and the internal attributes, all zero. The next line adds the external
            // attributes and the saved header offset before the name.
            w.Write((ushort)name.Length); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0);
            w.Write(0u); w.Write(offset); w.Write(name);
        }
        // Has to be measured before the end record is written, or the record would count itself as
        // part of the directory.
        int cdSize = (int)ms.Position - cdStart;
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0);
        // The entry count appears twice, once for this disk and once for the whole archive; with a
        // single disk both are the same.
        w.Write((ushort)central.Count); w.Write((ushort)central.Count); w.Write(cdSize); w.Write(cdStart); w.Write((ushort)0);
        w.Flush();
        return ms.ToArray();
    }
}

[Collection("Engine")]
public sealed class ZipTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly string _work;
    readonly string _target;

    public ZipTests()
    {
        // Scripts extract only inside the persistent folder, so the test's archives and targets live there.
        _work = Path.Combine(_world.PersistentPath, "work");
        _target = Path.Combine(_work, "target");
        // Only the work folder is made. The target stays absent, so a test can tell from its
        // existence whether an extraction created it.
        Directory.CreateDirectory(_work);
    }

    public void Dispose()
    {
        // CallMethod is static, so a recorder installed by UseLooper would otherwise stay in place
        // for later tests.
        AppMessageLooper.CallMethod = static (m, f, a) => Util.CallMethod(m, f, a);
        _world.Dispose();
    }

    /// <summary>
    /// A second call with the same name overwrites the first archive. A name passed here must end
    /// in ".zip", or AssertNothingOutsideTarget reports the archive as a stray file.
    /// </summary>
    string WriteArchive(byte[] bytes, string name = "m_patch.zip")
    {
        var path = Path.Combine(_work, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Files below the target as relative paths with "/", sorted.</summary>
    string[] TargetFiles() => Directory.Exists(_target)
        ? Directory.GetFiles(_target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_target, f).Replace('\\', '/')).Order().ToArray()
        : Array.Empty<string>();

    /// <summary>Nothing but the archives and the target's tree anywhere in the test folder.</summary>
    void AssertNothingOutsideTarget()
    {
        // The trailing separator keeps a sibling such as "target-sibling" from passing as part of
        // the target.
        var targetPrefix = _target + Path.DirectorySeparatorChar;
        foreach (var entry in Directory.GetFileSystemEntries(_world.Root, "*", SearchOption.AllDirectories))
        {
            if (entry == _work || entry == _target || entry.StartsWith(targetPrefix, StringComparison.Ordinal)) continue;
            if (Path.GetDirectoryName(entry) == _work && entry.EndsWith(".zip", StringComparison.Ordinal)) continue;
            // The content folder and "sources" hold input that tests set up themselves, so
            // whatever lies there is not counted as extraction output.
            if (new[] { _world.ContentPath, Path.Combine(_world.PersistentPath, "sources") }.Any(p => entry.StartsWith(p, StringComparison.Ordinal))) continue;
            // The persistent folder and its direct children are passed over as well. Entries
            // deeper down get no such pass, so a stray file in the work folder still fails.
            if (entry == _world.PersistentPath || (Path.GetDirectoryName(entry) == _world.PersistentPath && entry != _work)) continue;
            Assert.Fail("written outside the target: " + entry);
        }
        // TargetFiles lists files only and would not show a leftover folder that is empty, so
        // folders matching ".unzip-*" are looked for separately.
        if (Directory.Exists(_target))
            Assert.Empty(Directory.GetDirectories(_target, ".unzip-*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The name is relative to the persistent folder, so "work/target" addresses _target itself.
    /// Existing files of the same path are overwritten and others stay. Parents are created for
    /// each file because its path may contain subfolders.
    /// </summary>
    string MakeFolder(string name, params (string Path, string Text)[] files)
    {
        var root = Path.Combine(_world.PersistentPath, name);
        Directory.CreateDirectory(root);
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return root;
    }

    [Fact]
    public void Packing_names_entries_relative_to_the_root_and_extraction_restores_the_tree()
    {
        // Placed under "sources" because AssertNothingOutsideTarget ignores that folder.
        var data = MakeFolder(Path.Combine("sources", "data"), ("a.txt", "alpha"), ("sub/b.txt", "beta"), ("sub/deeper/船.txt", "ship"));
        Directory.CreateDirectory(Path.Combine(data, "empty"));
        // 393,233 bytes: three blocks of 128 KiB plus 17, so a copy loop working in blocks has to
        // deal with a short last one. The fixed seed makes the content the same on each run.
        var big = new byte[3 * 128 * 1024 + 17];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(data, "sub", "big.bin"), big);
        var archive = Path.Combine(_work, "data.zip");

        ZIPHelper.ZipFile(data, archive);

        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
            Assert.Equal(new[] { "a.txt", "sub/b.txt", "sub/big.bin", "sub/deeper/船.txt" },
                zip.Cast<ZipEntry>().Select(e => e.Name).Order().ToArray());

        Assert.True(ZIPHelper.UnZip(archive, _target));
        Assert.Equal(new[] { "a.txt", "sub/b.txt", "sub/big.bin", "sub/deeper/船.txt" }, TargetFiles());
        Assert.Equal("ship", File.ReadAllText(Path.Combine(_target, "sub", "deeper", "船.txt")));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_target, "sub", "big.bin")));
        // Packing makes entries for files only, as the list of names above shows, so an empty
        // folder does not survive the round trip.
        Assert.False(Directory.Exists(Path.Combine(_target, "empty")));
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// Disposing the zip stream writes the central directory, so ToArray has to come after the
    /// inner using block. IsStreamOwner is false to keep that disposal from closing the memory
    /// stream.
    /// </summary>
    byte[] PasswordArchive(string password)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, Password = password })
        {
            foreach (var (name, text) in new[] { ("lua/main.lua", "return 1"), ("res/a.txt", "alpha") })
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void A_password_archive_extracts_with_its_password_only()
    {
        var archive = WriteArchive(PasswordArchive("tide-42"));
        using var log = EngineLog.Capture();

        // Both failures run before the good extraction, while the target does not exist yet; its
        // continued absence proves that neither wrote anything. Each one logs a single Info
        // message, which gives the count of 2.
        Assert.False(ZIPHelper.UnZip(archive, _target, "wrong"));
        Assert.False(ZIPHelper.UnZip(archive, _target));
        Assert.False(Directory.Exists(_target));
        Assert.Equal(2, log.Messages(LogLevel.Info).Count());

        Assert.True(ZIPHelper.UnZip(archive, _target, "tide-42"));
        Assert.Equal(new[] { "lua/main.lua", "res/a.txt" }, TargetFiles());
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(_target, "lua", "main.lua")));
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// The bad name stands between two good entries, so "z/last.txt" shows that skipping an entry
    /// does not end the extraction, and UnZip still answers true. Backslashes and drive letters are
    /// refused like their "/" counterparts.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("..\\x")]
    [InlineData("sub\\..\\..\\x")]
    [InlineData("../target-sibling/x")] // a sibling whose name starts with the target's
    [InlineData("../target")]
    [InlineData("{root}/rooted.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("\\rooted.txt")]
    [InlineData("C:\\rooted.txt")]
    [InlineData("C:/rooted.txt")]
    [InlineData("bad\0name.txt")]
    [InlineData("sub/\0")]
    public void An_entry_that_would_land_outside_the_target_is_skipped_and_the_rest_extracted(string name)
    {
        // Attribute arguments must be constants, so the world's absolute path is filled in here.
        name = name.Replace("{root}", _world.Root);
        var archive = WriteArchive(RawZip.Build(("keep.txt", "kept"), (name, "evil"), ("z/last.txt", "last")));
        using var log = EngineLog.Capture();

        Assert.True(ZIPHelper.UnZip(archive, _target));

        Assert.Equal(new[] { "keep.txt", "z/last.txt" }, TargetFiles());
        // Reveals a folder made for a skipped entry, for example "sub" from "sub/\0", which a list
        // of files would miss.
        Assert.Equal(new[] { Path.Combine(_target, "z") }, Directory.GetDirectories(_target));
        Assert.True(log.Contains("UnZip skips", LogLevel.Info));
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// Dots and backslashes are no ground for refusal in themselves; what counts is where the name
    /// ends up. "a/../b.txt" goes down and back up, and so lands at "b.txt" in the target.
    /// </summary>
    [Theory]
    [InlineData("a/./b.txt", "a/b.txt")]
    [InlineData("a/../b.txt", "b.txt")]
    [InlineData("sub\\c.txt", "sub/c.txt")]
    [InlineData("港口/名.txt", "港口/名.txt")]
    public void Names_that_stay_inside_are_written_where_they_point(string name, string expected)
    {
        var archive = WriteArchive(RawZip.Build((name, "data")));
        Assert.True(ZIPHelper.UnZip(archive, _target));
        Assert.Equal(new[] { expected }, TargetFiles());
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// Resolve answers the full path, or null when the name is refused, and no file is touched.
    /// "sub/" keeps its trailing slash in the result. A rooted name is refused even when it points
    /// inside: "/r/target/x" gives null.
    /// </summary>
    [Theory]
    [InlineData("x.txt", "/r/target/x.txt")]
    [InlineData("a/../x.txt", "/r/target/x.txt")]
    [InlineData("sub/", "/r/target/sub/")]
    [InlineData("../target-sibling/x", null)] // shares the prefix "/r/target" but not the folder
    [InlineData("../targetx", null)]
    [InlineData("..", null)]
    [InlineData("a/../..", null)]
    [InlineData("..\\x", null)]
    [InlineData("/r/target/x", null)]
    [InlineData("C:x", null)]
    [InlineData("x\0y", null)]
    public void Containment_compares_with_the_root_and_its_trailing_separator(string name, string? expected)
    {
        Assert.Equal(expected, ContainedPath.Resolve(ContainedPath.NormalRoot("/r/target"), name));
    }

    /// <summary>
    /// The trailing slash alone makes an entry a folder, whatever data follows it. The 14 bytes of
    /// payload must be passed over without harm to the next entry, which "keep.txt" proves.
    /// </summary>
    [Fact]
    public void A_folder_entry_carrying_data_makes_the_folder_and_writes_nothing_else()
    {
        var archive = WriteArchive(RawZip.Build(("sub/", "hidden payload"), ("keep.txt", "kept")));
        Assert.True(ZIPHelper.UnZip(archive, _target));
        Assert.True(Directory.Exists(Path.Combine(_target, "sub")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_target, "sub")));
        Assert.Equal(new[] { "keep.txt" }, TargetFiles());
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// Entries take effect in archive order, so the last one of a name wins.
    /// </summary>
    [Fact]
    public void A_duplicate_entry_replaces_the_earlier_one()
    {
        var archive = WriteArchive(RawZip.Build(("d.txt", "first"), ("d.txt", "second")));
        Assert.True(ZIPHelper.UnZip(archive, _target));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_target, "d.txt")));
        Assert.Equal(new[] { "d.txt" }, TargetFiles());
    }

    public static TheoryData<string, byte[]> FailingArchives()
    {
        // The first entry takes 40 bytes (30 of header, 5 of name, 5 of data) and the second's
        // data starts at byte 77. Cutting at 200 therefore leaves 123 of its 4000 bytes and no
        // central directory.
        var good = RawZip.Build(("a.txt", "alpha"), ("b/b.txt", new string('b', 4000)), ("c.txt", "gamma"));
        // The two name clashes come after an entry that is good by itself, so they show whether
        // earlier work is undone. The other two are damaged as archives.
        return new()
        {
            { "a file and a folder of the same name", RawZip.Build(("x", "file"), ("x/y", "inside")) },
            { "a duplicate folder over a file", RawZip.Build(("a.txt", "new"), ("q", "file"), ("q/", "")) },
            { "cut inside the second entry", good[..200] },
            { "not an archive", Encoding.UTF8.GetBytes("PK\u0003\u0004 but nothing after") },
        };
    }

    [Theory]
    [MemberData(nameof(FailingArchives))]
    public void A_failed_extraction_leaves_the_target_as_it_was(string why, byte[] archive)
    {
        // The text only labels the case in the test results; this check gives the parameter a use.
        Assert.NotEmpty(why);
        var path = WriteArchive(archive);
        using var log = EngineLog.Capture();

        Assert.False(ZIPHelper.UnZip(path, _target));
        Assert.False(Directory.Exists(_target));

        // The second round starts from a filled target. Its "a.txt" has the same name as an entry
        // in two of the archives, so a half-finished extraction would show as changed text.
        MakeFolder(Path.Combine("work", "target"), ("a.txt", "old"), ("keep/k.txt", "k"));
        Assert.False(ZIPHelper.UnZip(path, _target));
        Assert.Equal(new[] { "a.txt", "keep/k.txt" }, TargetFiles());
        Assert.Equal("old", File.ReadAllText(Path.Combine(_target, "a.txt")));
        // Folders such as "b" or "q" from the failed archive must not remain either.
        Assert.Equal(new[] { Path.Combine(_target, "keep") }, Directory.GetDirectories(_target));
        AssertNothingOutsideTarget();
    }

    [Fact]
    public void Extraction_over_an_existing_folder_replaces_its_files_and_keeps_the_others()
    {
        // The existing "lua" folder gets a replaced file and a new subfolder while "keep.lua"
        // stays, so folders are merged and not exchanged as a whole.
        MakeFolder(Path.Combine("work", "target"), ("lua/main.lua", "old"), ("lua/keep.lua", "keep"), ("res/x.txt", "x"));
        var archive = WriteArchive(RawZip.Build(("lua/main.lua", "new"), ("lua/extra/e.lua", "e"), ("top.txt", "t")));

        Assert.True(ZIPHelper.UnZip(archive, _target));

        Assert.Equal(new[] { "lua/extra/e.lua", "lua/keep.lua", "lua/main.lua", "res/x.txt", "top.txt" }, TargetFiles());
        Assert.Equal("new", File.ReadAllText(Path.Combine(_target, "lua", "main.lua")));
        AssertNothingOutsideTarget();
    }

    /// <summary>
    /// UnZipStream takes ownership of the stream on success and on failure alike, so a caller
    /// cannot read it afterwards. CanRead turns false once a MemoryStream is closed.
    /// </summary>
    [Fact]
    public void The_stream_form_closes_the_stream_it_was_given()
    {
        var stream = new MemoryStream(RawZip.Build(("a.txt", "alpha")));
        Assert.True(ZIPHelper.UnZipStream(stream, _target));
        Assert.False(stream.CanRead);

        var broken = new MemoryStream(Encoding.UTF8.GetBytes("not a zip"));
        Assert.False(ZIPHelper.UnZipStream(broken, Path.Combine(_work, "other")));
        Assert.False(broken.CanRead);
    }

    /// <summary>
    /// A missing file is reported by the return value and one Info message, not by an exception.
    /// </summary>
    [Fact]
    public void A_missing_archive_answers_false()
    {
        using var log = EngineLog.Capture();
        Assert.False(ZIPHelper.UnZip(Path.Combine(_work, "absent.zip"), _target));
        Assert.Single(log.Messages(LogLevel.Info));
        Assert.False(Directory.Exists(_target));
    }

    // ---- The extraction worker --------------------------------------------------------

    List<(string Module, string Func, object?[] Args, bool OnMain)> UseLooper()
    {
        // Registers a looper and swaps its static CallMethod for a recorder that also notes
        // whether the call came on the main thread. The returned list is live: it fills when a
        // later _world.Step delivers the posted calls.
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<AppMessageLooper>(ManagerName.AppMessageLooper);
        var calls = new List<(string, string, object?[], bool)>();
        AppMessageLooper.CallMethod = (m, f, a) =>
        {
            calls.Add((m, f, a, Runtime.IsMainThread));
            return null;
        };
        return calls;
    }

    /// <summary>
    /// Waits without stepping the world, so calls posted by the worker are still undelivered when
    /// it returns. isDone becomes true after failures too and says nothing about the outcome.
    /// </summary>
    static void WaitDone(ZipHelperProxy proxy) =>
        Assert.True(SpinWait.SpinUntil(() => proxy.isDone, TimeSpan.FromSeconds(10)), "the extraction worker did not finish");

    [Fact]
    public void The_worker_posts_code_0_and_deletes_the_archive_after_a_good_extraction()
    {
        var calls = UseLooper();
        var archive = WriteArchive(RawZip.Build(("lua/main.lua", "return 1")));
        var proxy = new ZipHelperProxy();

        proxy.UnZip(archive, _target, null);
        WaitDone(proxy);
        // The worker only posts its result. Nothing may arrive before the step, which then
        // delivers it on the main thread.
        Assert.Empty(calls);
        _world.Step();

        var call = Assert.Single(calls);
        Assert.Equal(("BaseAppMsg", "SetLastErrorCode", true), (call.Module, call.Func, call.OnMain));
        Assert.Equal(new object?[] { 0 }, call.Args);
        Assert.False(File.Exists(archive));
        Assert.True(proxy.newStat);
        Assert.Equal(new[] { "lua/main.lua" }, TargetFiles());
    }

    [Fact]
    public void The_worker_posts_code_1_and_keeps_the_archive_after_a_wrong_password()
    {
        var calls = UseLooper();
        var archive = WriteArchive(PasswordArchive("tide-42"));
        var proxy = new ZipHelperProxy();
        using var log = EngineLog.Capture();

        proxy.UnZip(archive, _target, "wrong");
        WaitDone(proxy);
        _world.Step();

        // A failed extraction reports through the same call as a good one, with code 1 in place of
        // 0.
        Assert.Equal(new object?[] { 1 }, Assert.Single(calls).Args);
        Assert.True(File.Exists(archive));
        Assert.False(Directory.Exists(_target));
        Assert.NotEmpty(log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_fault_on_the_worker_is_logged_and_ends_the_extraction_as_done_not_the_process()
    {
        // UseLooper is not used here, because it would register a manager of the right type and
        // the lookup would succeed.
        _ = new SceneObject("GameManager");
        // A manager of another type under the looper's name: the lookup of the looper fails.
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.AppMessageLooper);
        var archive = WriteArchive(RawZip.Build(("lua/main.lua", "return 1")));
        var proxy = new ZipHelperProxy();
        using var log = EngineLog.Capture();

        proxy.UnZip(archive, _target, null);
        WaitDone(proxy);

        Assert.True(log.Contains("worker \"ZipHelperProxy\" failed: InvalidCastException", LogLevel.Exception));
        // The extracted file is there, so the fault struck after the extraction and did not undo
        // it.
        Assert.Equal(new[] { "lua/main.lua" }, TargetFiles());
    }
}
