/*
 * Drives HttpDownLoad against a FolderServer on the loopback address whose Faults can cut, slow
 * down or alter its answers. Run starts a download and polls its state to the end, checking
 * meanwhile that the target is whole, and AssertComplete compares the outcome with _file, the
 * bytes now being served. The unfinished part lives in Temp, with the server's tag beside it in a
 * ".etag" file. Resume tests therefore download twice: first with a cut, then under other
 * conditions, and read the server's recorded requests to see what was asked for.
 */
using System.Security.Cryptography;
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Http;

/// <summary>
/// The resumable download against the loopback content server: its worker thread and real
/// sockets, polled from the test as an owner would, into the test world's persistent folder.
/// </summary>
[Collection("Engine")]
public sealed class HttpDownLoadTests : IDisposable
{
    const string Name = "chart.bin";
    const int Size = 1_000_000;

    readonly TestWorld _world = new();
    readonly string _served;
    readonly string _folder;
    readonly FolderServer _server;
    /// <summary>
    /// Not readonly, because a test that rewrites the served file has to replace these expected
    /// bytes as well; otherwise the checks would compare against the old version.
    /// </summary>
    byte[] _file;

    /// <summary>
    /// The download folder is named but not created, so a test that places files there beforehand
    /// creates it first, and in the others the download has to. The trailing slash matters, since
    /// Target is formed by plain concatenation.
    /// </summary>
    public HttpDownLoadTests()
    {
        _served = Directory.CreateDirectory(Path.Combine(_world.Root, "served")).FullName;
        _folder = Path.Combine(_world.PersistentPath, "downloads") + "/";
        _file = WriteServed(Size, seed: 7);
        _server = new FolderServer(_served);
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    string Url => _server.BaseUrl + Name;
    string Target => _folder + Name;
    string Temp => Target + "_tmp";

    /// <summary>
    /// The same size and seed give the same bytes, so a changed version of equal length needs
    /// another seed: 7 is the first version, 8 the later one.
    /// </summary>
    byte[] WriteServed(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_served, Name), bytes);
        return bytes;
    }

    /// <summary>Runs one download to its end and returns its state; the target is never seen partial meanwhile.</summary>
    downLoadState Run(HttpDownLoad download, string? url = null)
    {
        // Hashed before the start, so that the old content can be recognised while the download
        // runs; null means there was no target.
        var before = File.Exists(Target) ? SHA256.HashData(File.ReadAllBytes(Target)) : null;
        download.Download(url ?? Url, _folder, Name);
        WaitReal(() =>
        {
            // These two states mean the download is still going. Anything else ends the wait,
            // failure included, so callers compare the returned state themselves.
            if (download.state is (int)downLoadState.downloadEvent_null or (int)downLoadState.downloadEvent_progress)
            {
                AssertTargetIsWholeOrUntouched(before);
                return false;
            }
            return true;
        }, "the download to end");
        Assert.True(download.newStat);
        return (downLoadState)download.state;
    }

    void AssertTargetIsWholeOrUntouched(byte[]? before)
    {
        byte[] now;
        try { now = File.ReadAllBytes(Target); }
        catch (FileNotFoundException) { return; }
        catch (DirectoryNotFoundException) { return; }
        var hash = SHA256.HashData(now);
        // Accepts the old content or the complete new content and nothing between. Without an old
        // target, just the new one passes.
        Assert.True(before is not null && hash.SequenceEqual(before) || hash.SequenceEqual(SHA256.HashData(_file)), "the target holds a partial file");
    }

    void AssertComplete(HttpDownLoad download)
    {
        Assert.Equal(downLoadState.downloadEvent_success, (downLoadState)download.state);
        // After success progress reads 1, whereas during a transfer it is a percentage: half the
        // file held reads 50. The two scales must not be compared with each other.
        Assert.Equal(1f, download.progress);
        Assert.Equal(SHA256.HashData(_file), SHA256.HashData(File.ReadAllBytes(Target)));
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Temp + ".etag"));
    }

    /// <summary>
    /// Evaluated afresh at each use, so Gets.Last() takes in requests recorded since. The filter
    /// drops the HEAD that a download sends ahead of its GET.
    /// </summary>
    IEnumerable<ServedRequest> Gets => _server.Requests.Where(r => r.Method == "GET");

    [Fact]
    public void A_download_fetches_the_whole_file_and_replaces_an_old_target_by_rename()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Target, "an older version");
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        var get = Assert.Single(Gets);
        // With no temporary file there is nothing to resume, so the request must not ask for a
        // range.
        Assert.False(get.Headers.ContainsKey("Range"));
        Assert.Equal(Size, download.GetLength(Url));
    }

    /// <summary>
    /// The cuts cover the edges: nothing received, half, and all but one byte, where the resume
    /// asks for "bytes=999999-".
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(Size / 2)]
    [InlineData(Size - 1)]
    public void A_transfer_cut_short_fails_keeps_its_temporary_file_and_resumes_from_there(int cutAfter)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Target, "an older version");
        _server.Faults = new ServerFaults { CutAfterBytes = cutAfter };
        var download = new HttpDownLoad();
        using (var log = EngineLog.Capture())
        {
            Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
            // A cut is the event a resume is for: one information line, no error.
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Single(log.Messages(LogLevel.Info), m =>
                m.StartsWith($"The transfer of {Url} was cut after {cutAfter} of {Size} bytes", StringComparison.Ordinal)
                && m.EndsWith("the next download resumes from there", StringComparison.Ordinal));
        }
        Assert.Equal("an older version", File.ReadAllText(Target));
        Assert.Equal(cutAfter, new FileInfo(Temp).Length);
        Assert.Equal(_file.AsSpan(0, cutAfter).ToArray(), File.ReadAllBytes(Temp));
        // Kept to compare with the If-Range header of the resumed request, which must name the
        // version the held bytes came from.
        string heldTag = File.ReadAllText(Temp + ".etag");

        _server.Faults = ServerFaults.None;
        // Cleared so that the check in Run proves the second download sets it again.
        download.newStat = false;
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        var resumed = Gets.Last();
        // An empty temporary file holds nothing to continue from, so the resume is an ordinary
        // request for the whole file.
        if (cutAfter == 0) Assert.False(resumed.Headers.ContainsKey("Range"));
        else
        {
            Assert.Equal($"bytes={cutAfter}-", resumed.Headers["Range"]);
            Assert.Equal(206, resumed.Status);
            // Just the remainder crosses the wire: after a cut at 500,000 the second answer
            // carries the other 500,000 bytes.
            Assert.Equal(Size - cutAfter, resumed.BodyBytesSent);
            Assert.Equal(heldTag, resumed.Headers["If-Range"]);
        }
    }

    /// <summary>
    /// A status of 200 means the body starts at byte 0, so the held half has to be dropped.
    /// Appending to it would produce 1,500,000 bytes, which the hash in AssertComplete would
    /// reveal.
    /// </summary>
    [Fact]
    public void A_server_that_ignores_the_range_sends_the_whole_file_and_the_download_starts_over()
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2 };
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        _server.Faults = new ServerFaults { IgnoreRange = true };
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        var resumed = Gets.Last();
        Assert.Equal(($"bytes={Size / 2}-", 200, (long)Size), (resumed.Headers["Range"], resumed.Status, resumed.BodyBytesSent));
    }

    /// <summary>
    /// Half the first version, 500,000 bytes, is held when the file changes. The new lengths show
    /// that neither an equal length nor a shorter or longer one leads to old and new bytes being
    /// joined.
    /// </summary>
    [Theory]
    [InlineData(Size)]            // same length, other bytes
    [InlineData(Size / 4)]        // shorter than what is held
    [InlineData(Size * 2)]
    public void A_file_changed_on_the_server_since_the_cut_is_fetched_anew(int newSize)
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2 };
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        _server.Faults = ServerFaults.None;
        _file = WriteServed(newSize, seed: 8);

        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        var fetched = Gets.Last();
        // The last GET asks for no range, so the held bytes were already given up when it was
        // sent.
        Assert.False(fetched.Headers.ContainsKey("Range"));
        Assert.Equal((200, (long)newSize), (fetched.Status, fetched.BodyBytesSent));
    }

    /// <summary>The server's tag of the served file, as a HEAD gives it; returns once the server has recorded that HEAD.</summary>
    string ServedTag()
    {
        // The server records a request after its answer is sent, so the answer alone does not say it is on record.
        using var recorded = new ManualResetEventSlim();
        void OnServed(ServedRequest request) { if (request.Method == "HEAD") recorded.Set(); }
        // Subscribed before the request goes out, or the event could fire unheard. The finally
        // block removes the handler before the wait object is disposed, so a later HEAD cannot
        // signal a disposed object.
        _server.RequestServed += OnServed;
        try
        {
            using var http = new HttpClient();
            using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, Url));
            Assert.True(recorded.Wait(TimeSpan.FromSeconds(10)), "the server did not record the HEAD");
            // The tag keeps its quotation marks, which is the form the ".etag" file has to hold
            // for the download to find a match.
            return head.Headers.ETag!.Tag;
        }
        finally { _server.RequestServed -= OnServed; }
    }

    [Theory]
    [InlineData(true, new[] { "HEAD" })]
    [InlineData(false, new[] { "HEAD", "GET" })]   // no tag says which version the bytes are of
    public void A_temporary_file_as_long_as_the_file_becomes_the_target_without_a_get_when_its_tag_matches(bool tagHeld, string[] methods)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Temp, _file);
        if (tagHeld) File.WriteAllText(Temp + ".etag", ServedTag());
        // Counted after ServedTag has returned, so its own HEAD is already on record and is
        // skipped below with the earlier requests. That is why ServedTag waits for the record.
        int before = _server.Requests.Count;
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        Assert.Equal(methods, _server.Requests.Skip(before).Select(r => r.Method));
    }

    /// <summary>
    /// A weak tag promises equivalent content, not equal bytes, so it is no basis for joining two
    /// parts of a file. It is treated like a missing one: no tag is stored, and the next download
    /// gives up the held bytes.
    /// </summary>
    [Theory]
    [InlineData(ETagFault.Missing)]
    [InlineData(ETagFault.Weak)]
    public void Without_a_strong_tag_a_file_changed_since_the_cut_is_fetched_from_its_first_byte(ETagFault fault)
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2, ETag = fault };
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        Assert.False(File.Exists(Temp + ".etag"));
        // Same length, other bytes: the server's answers do not tell the versions apart.
        _file = WriteServed(Size, seed: 8);
        _server.Faults = new ServerFaults { ETag = fault };

        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        var fetched = Gets.Last();
        Assert.False(fetched.Headers.ContainsKey("Range"));
        Assert.Equal((200, (long)Size), (fetched.Status, fetched.BodyBytesSent));
    }

    [Fact]
    public void A_partial_answer_of_another_version_starts_the_file_again_and_keeps_the_tag_of_the_fresh_start()
    {
        _server.Faults = new ServerFaults { CutAfterBytes = Size / 2 };
        var download = new HttpDownLoad();
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        string heldTag = File.ReadAllText(Temp + ".etag");

        // The server's ranges now come with another tag; the fresh start it forces is cut in turn.
        _server.Faults = new ServerFaults { ETag = ETagFault.OtherOnPartial, CutAfterBytes = Size / 4 };
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        // Both of these requests belong to the second Run: the ranged one answered under a foreign
        // tag, then the fresh one for the whole file.
        var gets = Gets.ToArray();
        Assert.Equal(($"bytes={Size / 2}-", 206), (gets[^2].Headers["Range"], gets[^2].Status));
        Assert.Equal(200, gets[^1].Status);
        Assert.False(gets[^1].Headers.ContainsKey("Range"));
        // The file shrank from 500,000 held bytes to 250,000, which shows that the fresh start
        // emptied it instead of writing over its beginning.
        Assert.Equal(_file.AsSpan(0, Size / 4).ToArray(), File.ReadAllBytes(Temp));
        // The stored tag must come from the fresh 200 answer and not from the rejected 206. With
        // the foreign tag on record, the third download could not resume at 250,000 as it does
        // below.
        Assert.Equal(heldTag, File.ReadAllText(Temp + ".etag"));

        _server.Faults = ServerFaults.None;
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        Assert.Equal(($"bytes={Size / 4}-", 206), (Gets.Last().Headers["Range"], Gets.Last().Status));
    }

    [Fact]
    public void Download_while_one_runs_replaces_it_and_resumes_what_it_held()
    {
        // A million bytes in chunks of 8192 make 123 chunks, and 10 milliseconds each stretch the
        // transfer to over a second, long enough to step in while it runs.
        _server.Faults = new ServerFaults { DripChunkBytes = 8192, DripDelay = TimeSpan.FromMilliseconds(10) };
        var download = new HttpDownLoad();
        download.Download(Url, Target);
        // Progress is a percentage here, so this waits until more than 50,000 bytes have arrived
        // and there is something to resume.
        WaitReal(() => download.progress > 5, "some progress");
        _server.Faults = ServerFaults.None;

        download.newStat = false;
        download.Download(Url, Target);
        // Checked straight after the call with no wait: starting a download sets the flag by
        // itself.
        Assert.True(download.newStat);
        // The replaced download ends without a word: no pause or failure shows before the success.
        WaitReal(() =>
        {
            Assert.DoesNotContain((downLoadState)download.state, new[] { downLoadState.downloadEvent_pause, downLoadState.downloadEvent_failed });
            return download.state == (int)downLoadState.downloadEvent_success;
        }, "the second download");
        AssertComplete(download);
        // The first transfer may still be ending on the server's side; the resumed one is the ranged one.
        var resumed = Assert.Single(Gets, g => g.Headers.ContainsKey("Range"));
        // Cuts the six characters of "bytes=" and the closing dash, so "bytes=57344-" gives 57344.
        long from = long.Parse(resumed.Headers["Range"][6..^1], System.Globalization.CultureInfo.InvariantCulture);
        // At least 1 shows that the second download used the first one's bytes, and below Size
        // that the first had not finished.
        Assert.InRange(from, 1, Size - 1);
        Assert.Equal((206, Size - from), (resumed.Status, resumed.BodyBytesSent));
    }

    [Fact]
    public void Close_pauses_with_the_bytes_so_far_and_a_later_download_completes()
    {
        _server.Faults = new ServerFaults { DripChunkBytes = 8192, DripDelay = TimeSpan.FromMilliseconds(10) };
        var download = new HttpDownLoad();
        download.Download(Url, Target);
        WaitReal(() => download.progress > 5, "some progress");
        Assert.Equal(downLoadState.downloadEvent_progress, (downLoadState)download.state);
        download.Close();
        // Close only asks for the stop. The worker reports the pause later, and until then the
        // temporary file may still grow, so its length is read after this wait.
        WaitReal(() => download.state == (int)downLoadState.downloadEvent_pause, "the pause");

        Assert.False(File.Exists(Target));
        long held = new FileInfo(Temp).Length;
        Assert.InRange(held, 1, Size - 1);
        // The percentage has to agree with the bytes on disk: 250,000 held would read 25.
        Assert.Equal(held * 100.0 / Size, download.progress, 3);
        Assert.Equal(_file.AsSpan(0, (int)held).ToArray(), File.ReadAllBytes(Temp));

        _server.Faults = ServerFaults.None;
        Assert.Equal(downLoadState.downloadEvent_success, Run(download));
        AssertComplete(download);
        Assert.Equal($"bytes={held}-", Gets.Last().Headers["Range"]);
    }

    /// <summary>
    /// The rows are a climb, a climb hidden behind a valid folder, a rooted path, and a folder with
    /// no file name; the same message refuses each.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("downloads/../../outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("downloads/")]
    public void A_target_outside_the_persistent_folder_fails_before_anything_is_sent(string path)
    {
        var download = new HttpDownLoad();
        using var log = EngineLog.Capture();
        download.Download(Url, path);
        // No wait is needed, because the path is judged before Download returns.
        Assert.Equal(downLoadState.downloadEvent_failed, (downLoadState)download.state);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("is outside the persistent data folder", StringComparison.Ordinal));
        Assert.Empty(_server.Requests);
        Assert.False(File.Exists(Path.Combine(_world.Root, "outside.bin")));
    }

    /// <summary>
    /// A relative path is taken from the persistent folder, not from the process's current
    /// directory. The "downloads" folder does not exist yet, so the download has to create it.
    /// </summary>
    [Fact]
    public void A_relative_target_lands_in_the_persistent_folder()
    {
        var download = new HttpDownLoad();
        download.Download(Url, "downloads/" + Name);
        WaitReal(() => download.state == (int)downLoadState.downloadEvent_success, "the download");
        AssertComplete(download);
    }

    [Fact]
    public void A_closed_port_a_missing_file_and_an_unopenable_temporary_file_fail()
    {
        var download = new HttpDownLoad();
        using var log = EngineLog.Capture();
        string closed = $"http://127.0.0.1:{FolderServer.ClosedPort()}/{Name}";
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download, closed));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith(" " + closed, StringComparison.Ordinal));
        // A failed length query answers -1 instead of throwing, so callers must test for it before
        // using the number.
        Assert.Equal(-1, download.GetLength(closed));

        Assert.Equal(downLoadState.downloadEvent_failed, Run(download, _server.BaseUrl + "missing.bin"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("HTTP 404", StringComparison.Ordinal));

        File.Delete(Temp);
        // A directory in the temporary file's place cannot be opened as a file, which forces the
        // failure without touching permissions.
        Directory.CreateDirectory(Temp);
        Assert.Equal(downLoadState.downloadEvent_failed, Run(download));
        Assert.False(File.Exists(Target));
        // Not even a HEAD for the file is on record, so the temporary file is opened before
        // anything is sent.
        Assert.DoesNotContain(_server.Requests, r => r.Path == "/" + Name);
    }
}
