/*
 * Tests WebRequest and its download handlers over real sockets, against a FolderServer that can be
 * told to delay, cut, corrupt or fail its answers. Most tests build a request, pass it to
 * SendAndFinish, which steps the world until the request is done, and then compare its result,
 * code, error and body with what the server holds or recorded. The transfer runs in real time, but
 * its results appear to the game only when a frame is stepped; Abort and Dispose are the
 * exceptions and show at once. One test needs a server with an untrusted certificate and brings
 * its own small TLS endpoint.
 */
using System.Collections;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Web;
using WebRequest = Tideline.Engine.Web.WebRequest;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly ServedFolder _served = new();

    public void Dispose()
    {
        // The served folder goes first, which stops the server before the world that ran the
        // requests is torn down.
        _served.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Sends the request and steps frames until it is done, for 10 seconds at most. It returns the
    /// same object so that calls can be chained.
    /// </summary>
    WebRequest SendAndFinish(WebRequest request)
    {
        request.Send();
        StepUntil(_world, () => request.IsDone, "the request to end");
        return request;
    }

    /// <summary>
    /// Holds for requests made by Get or Post, or with an explicit buffer handler; with a file
    /// handler the cast throws.
    /// </summary>
    static BufferDownloadHandler Buffer(WebRequest r) => (BufferDownloadHandler)r.DownloadHandler;

    [Fact]
    public void Get_delivers_the_body_its_length_and_text()
    {
        var get = SendAndFinish(WebRequest.Get(_served.Url(Package)));
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(200, get.ResponseCode);
        Assert.Null(get.Error);
        Assert.Equal(_served.PackageBytes, Buffer(get).Data);
        Assert.Equal(_served.PackageBytes.Length, get.TotalBytes);
        Assert.Equal(_served.PackageBytes.Length, get.DownloadedBytes);
        Assert.Equal(1f, get.DownloadProgress);

        var text = SendAndFinish(WebRequest.Get(_served.Url(TextFile)));
        // The file begins with a byte-order mark, which the decoded text leaves out.
        Assert.Equal(Text, Buffer(text).Text);
    }

    [Theory]
    [InlineData("leak.txt", 404)]                 // a file link to a file outside
    [InlineData("out/secret.txt", 404)]           // a folder link to a folder outside
    [InlineData("sub/up/outside/secret.txt", 404)] // a relative link that climbs out of the folder
    [InlineData("loop-a", 404)]                   // links that point at each other
    [InlineData("inner.bin", 200)]                // a link that stays inside is served
    [InlineData("sub/back/" + Package, 200)]
    public void Symbolic_links_are_resolved_before_the_path_is_checked(string path, int status)
    {
        // This folder lies beside the served one in the temporary directory, and its name differs
        // from run to run.
        var outside = Directory.CreateTempSubdirectory("tideline-outside-");
        try
        {
            Directory.CreateDirectory(Path.Combine(outside.FullName, "outside"));
            File.WriteAllText(Path.Combine(outside.FullName, "outside", "secret.txt"), "secret");
            File.WriteAllText(Path.Combine(outside.FullName, "secret.txt"), "secret");
            string root = _served.Root;
            Directory.CreateDirectory(Path.Combine(root, "sub"));
            File.CreateSymbolicLink(Path.Combine(root, "leak.txt"), Path.Combine(outside.FullName, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(root, "out"), outside.FullName);
            // Both folders share a parent, so the link's target comes out as "../..": from sub up
            // to the served root, then up to the temporary directory.
            Directory.CreateSymbolicLink(Path.Combine(root, "sub", "up"), Path.GetRelativePath(Path.Combine(root, "sub"), Path.Combine(outside.FullName, "..")));
            File.CreateSymbolicLink(Path.Combine(root, "loop-a"), "loop-b");
            File.CreateSymbolicLink(Path.Combine(root, "loop-b"), "loop-a");
            File.CreateSymbolicLink(Path.Combine(root, "inner.bin"), Package);
            // Seen from sub, ".." is the served root, so sub/back/pkg.bin is the package itself
            // and may be served.
            Directory.CreateSymbolicLink(Path.Combine(root, "sub", "back"), "..");
            // The test data cannot know the random folder name, so it is put in here:
            // sub/up/outside/secret.txt becomes sub/up/<name>/outside/secret.txt, a file that
            // exists. The other paths contain no such part and stay as they are.
            var upPath = path.Replace("sub/up/outside", "sub/up/" + outside.Name + "/outside", StringComparison.Ordinal);

            var r = SendAndFinish(WebRequest.Get(_served.Url(upPath)));
            Assert.Equal(status, r.ResponseCode);
            // Besides the status, the error page must not carry the file's content.
            if (status == 200) Assert.Equal(_served.PackageBytes, Buffer(r).Data);
            else Assert.DoesNotContain("secret", Buffer(r).Text, StringComparison.Ordinal);
        }
        finally
        {
            // The fixture does not own this folder, so the test removes it whatever the outcome.
            outside.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(200_000, WebRequestResult.Success)]              // exactly the limit is kept
    [InlineData(199_999, WebRequestResult.DataProcessingError)]  // the announced length alone ends it
    public void A_buffered_body_over_its_limit_fails_the_request(long limit, WebRequestResult expected)
    {
        // The package has 200,000 bytes, so the limit is inclusive: equal passes, one less fails.
        var get = SendAndFinish(new WebRequest(_served.Url(Package), "GET", new BufferDownloadHandler(limit)));
        Assert.Equal(expected, get.Result);
        if (expected != WebRequestResult.Success) Assert.Contains("over the limit of 199999 bytes", get.Error);
    }

    [Theory]
    [InlineData("api/bytes/3000000000")]    // announced as 3 GB: refused before the body is read
    [InlineData("api/stream/100000000000")] // no length announced: refused when what arrives passes the limit
    public void A_hostile_body_over_the_limit_fails_the_request_and_closes_its_connection(string route)
    {
        using var closed = new ManualResetEventSlim();
        // Subscribed before sending, so the event cannot come too early to be seen.
        _served.Server.RequestServed += r => { if (r.Outcome == ServeOutcome.ClientClosed) closed.Set(); };
        // 1 << 20 is 1,048,576, the number expected in the error below.
        var get = SendAndFinish(new WebRequest(_served.Url(route), "GET", new BufferDownloadHandler(1 << 20)));
        Assert.Equal(WebRequestResult.DataProcessingError, get.Result);
        Assert.Contains("over the limit of 1048576 bytes", get.Error);
        // The client is done before the server notices, hence the wait on the server's own report.
        Assert.True(closed.Wait(TimeSpan.FromSeconds(10)), "the server saw the connection close");
    }

    [Fact]
    public void A_redirect_loop_is_a_protocol_error()
    {
        var get = SendAndFinish(WebRequest.Get(_served.Url("api/redirect-loop")));
        // The code stays that of the last redirect received, since no final answer ever came.
        Assert.Equal((WebRequestResult.ProtocolError, 302), (get.Result, get.ResponseCode));
        Assert.Contains("redirect that was not followed", get.Error);
    }

    [Fact]
    public async Task A_buffered_body_without_a_length_fails_when_what_arrives_passes_the_limit()
    {
        // Drives the handler directly, without a request or server. Ten bytes fill the limit
        // exactly, and the eleventh must throw.
        var handler = new BufferDownloadHandler(10);
        await handler.BeginAsync(null, default);
        await handler.WriteAsync(new byte[10], default);
        await Assert.ThrowsAsync<InvalidDataException>(() => handler.WriteAsync(new byte[1], default).AsTask());
    }

    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=199990-", 206, 199_990, 10)]
    [InlineData("bytes=-7", 206, 199_993, 7)]
    [InlineData("bytes=150000-999999", 206, 150_000, 50_000)]
    [InlineData("bytes=0-1,5-6", 200, 0, 200_000)]   // several ranges: the whole file, as the protocol allows
    [InlineData("bytes=200000-", 416, 0, 0)]
    public void Range_requests_get_the_slice(string range, int status, int start, int length)
    {
        var request = WebRequest.Get(_served.Url(Package));
        request.SetRequestHeader("Range", range);
        SendAndFinish(request);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(status == 416 ? WebRequestResult.ProtocolError : WebRequestResult.Success, request.Result);
        // Range ends are inclusive, so 0-9 is 10 bytes. "-7" means the last seven, from 200,000 -
        // 7 = 199,993, and an end past the file is clipped: 150,000 onwards leaves 50,000. A start
        // equal to the length has nothing to send, so 416 comes with an empty body.
        Assert.Equal(_served.PackageBytes.AsSpan(start, length).ToArray(), Buffer(request).Data);
        // The header must reach the server as it was set, and in one request only.
        Assert.Equal(range, _served.Server.Requests.Single().Headers["Range"]);
    }

    [Fact]
    public void Post_uploads_the_body_with_its_type_and_headers()
    {
        var body = Encoding.UTF8.GetBytes("""[{"Text":"a & b"}]""");
        var post = WebRequest.Post(_served.Url("translate?to=en"), body, "application/json; charset=utf-8");
        post.SetRequestHeader("X-Region", "global");
        post.SetRequestHeader("x-region", "local");   // replaces, whatever the case
        SendAndFinish(post);

        Assert.Equal(WebRequestResult.Success, post.Result);
        // The server's answer to this post is the posted body itself, so one comparison covers
        // both directions.
        Assert.Equal(body, Buffer(post).Data);
        var seen = _served.Server.Requests.Single();
        // The recorded path leaves out the query.
        Assert.Equal(("POST", "/translate"), (seen.Method, seen.Path));
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/json; charset=utf-8", seen.Headers["Content-Type"]);
        Assert.Equal("local", seen.Headers["X-Region"]);
    }

    [Fact]
    public void Head_reads_the_status_without_a_body()
    {
        var head = SendAndFinish(new WebRequest(_served.Url(Package), "HEAD", new BufferDownloadHandler()));
        Assert.Equal((WebRequestResult.Success, 200), (head.Result, head.ResponseCode));
        Assert.Empty(Buffer(head).Data);
        // The status alone would not prove it: the server must have sent no body bytes either.
        Assert.Equal(0, _served.Server.Requests.Single().BodyBytesSent);
    }

    [Fact]
    public void Server_errors_for_the_first_requests_are_protocol_errors_then_it_recovers()
    {
        _served.Server.Faults = new ServerFaults { FailFirst = 2 };
        // ToList sends the three requests here, one after another. Left lazy, the query would send
        // new ones on each enumeration and upset the count of failures.
        var results = Enumerable.Range(0, 3).Select(_ => SendAndFinish(WebRequest.Get(_served.Url(Package)))).ToList();

        Assert.All(results.Take(2), r =>
        {
            Assert.Equal((WebRequestResult.ProtocolError, 500), (r.Result, r.ResponseCode));
            Assert.Equal("HTTP 500 Internal Server Error", r.Error);
        });
        Assert.Equal(WebRequestResult.Success, results[2].Result);
        Assert.Equal(_served.PackageBytes, Buffer(results[2]).Data);
    }

    [Fact]
    public void A_missing_file_is_a_protocol_error_and_a_path_out_of_the_folder_is_not_served()
    {
        // Written to the parent of the served root, just outside what the server may give out. It
        // is not covered by the fixture's clean-up, so the finally block deletes it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_served.Root)!, "outside.txt"), "secret");
        try
        {
            // The slashes are escaped because a plain "../" would be collapsed by the URL parser
            // before sending. The last path goes into sub and up twice, which ends one level above
            // the root.
            foreach (var path in new[] { "missing.bin", "..%2Foutside.txt", "sub%2F..%2F..%2Foutside.txt" })
            {
                var r = SendAndFinish(WebRequest.Get(_served.Url(path)));
                Assert.Equal((WebRequestResult.ProtocolError, 404), (r.Result, r.ResponseCode));
            }
            // The client sent the escaped dots as they are: the server itself refused them.
            Assert.Contains(_served.Server.Requests, r => r.Path == "/..%2Foutside.txt");
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_served.Root)!, "outside.txt"));
        }
    }

    [Fact]
    public void A_body_cut_off_midway_is_a_connection_error_and_leaves_no_file()
    {
        _served.Server.Faults = new ServerFaults { CutBody = true };
        var buffered = SendAndFinish(WebRequest.Get(_served.Url(Package)));
        Assert.Equal(WebRequestResult.ConnectionError, buffered.Result);
        Assert.NotNull(buffered.Error);
        // What arrived before the cut may stay in the buffer, so the length is checked to be
        // short, not zero.
        Assert.True(Buffer(buffered).Data.Length < _served.PackageBytes.Length);

        var target = Path.Combine(_world.PersistentPath, "cache", "pkg.part");
        var toFile = SendAndFinish(new WebRequest(_served.Url(Package), "GET", new FileDownloadHandler(target)));
        Assert.Equal(WebRequestResult.ConnectionError, toFile.Result);
        // Unlike the buffer, a file target must not keep the part that arrived, or it could pass
        // for a whole download.
        Assert.False(File.Exists(target));
        Assert.All(_served.Server.Requests, r => Assert.Equal(ServeOutcome.Cut, r.Outcome));
    }

    [Fact]
    public void Corrupted_bytes_arrive_as_a_success_with_one_byte_changed()
    {
        // Transport cannot tell; the content layer's digest check must.
        _served.Server.Faults = new ServerFaults { CorruptBody = true, OnlyPath = "/" + Package };
        var get = SendAndFinish(WebRequest.Get(_served.Url(Package)));
        Assert.Equal(WebRequestResult.Success, get.Result);
        var data = Buffer(get).Data;
        Assert.Equal(_served.PackageBytes.Length, data.Length);
        // Collects the indexes that differ: exactly one, at 200,000 / 2 = 100,000.
        Assert.Equal(new[] { data.Length / 2 }, Enumerable.Range(0, data.Length).Where(i => data[i] != _served.PackageBytes[i]));

        var other = SendAndFinish(WebRequest.Get(_served.Url(TextFile)));
        Assert.Equal(Text, Buffer(other).Text);
    }

    [Fact]
    public void A_download_to_a_file_writes_it_whole()
    {
        // The test makes none of these folders itself.
        var target = Path.Combine(_world.PersistentPath, "cache", "sub", Package);
        var get = SendAndFinish(new WebRequest(_served.Url(Package), "GET", new FileDownloadHandler(target)));
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(_served.PackageBytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_slow_drip_runs_into_the_time_out()
    {
        // 512 bytes every 50 ms need 391 chunks, almost 20 seconds for the package, so the limit
        // of one second strikes in the middle of the body.
        _served.Server.Faults = new ServerFaults { DripChunkBytes = 512, DripDelay = TimeSpan.FromMilliseconds(50) };
        var get = WebRequest.Get(_served.Url(Package));
        get.TimeoutSeconds = 1;
        SendAndFinish(get);
        Assert.Equal(WebRequestResult.ConnectionError, get.Result);
        Assert.Equal("Request timeout", get.Error);
        // Some bytes arrived but not all, so it was the transfer that timed out and not the
        // connecting.
        Assert.InRange(get.DownloadedBytes, 1, _served.PackageBytes.Length - 1);
    }

    [Fact]
    public void Progress_grows_while_the_body_drips_in()
    {
        // Ten chunks, 20 ms apart, leave time for many frames in between.
        _served.Server.Faults = new ServerFaults { DripChunkBytes = 20_000, DripDelay = TimeSpan.FromMilliseconds(20) };
        var get = WebRequest.Get(_served.Url(Package));
        get.Send();
        var seen = new List<long>();
        StepUntil(_world, () =>
        {
            // Samples are taken only while the request runs, so the full length does not belong
            // among them.
            if (!get.IsDone) seen.Add(get.DownloadedBytes);
            return get.IsDone;
        }, "the dripped download");
        Assert.Equal(WebRequestResult.Success, get.Result);
        var distinct = seen.Where(b => b > 0).Distinct().ToList();
        Assert.True(distinct.Count >= 3, $"progress seen at {string.Join(", ", distinct)}");
        // Distinct keeps the order of first appearance, so equality with the sorted list means
        // that new values came in rising order.
        Assert.Equal(distinct.Order(), distinct);
        Assert.All(distinct, b => Assert.True(b < _served.PackageBytes.Length));
        Assert.Equal(_served.PackageBytes.Length, get.TotalBytes);
    }

    [Fact]
    public void File_urls_are_read_like_downloads()
    {
        var file = Path.Combine(_served.Root, Package);
        var read = SendAndFinish(WebRequest.Get(new Uri(file).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, read.Result);
        Assert.Equal(_served.PackageBytes, Buffer(read).Data);
        Assert.Equal(_served.PackageBytes.Length, read.TotalBytes);

        var missing = SendAndFinish(WebRequest.Get(new Uri(Path.Combine(_served.Root, "none.bin")).AbsoluteUri));
        // No HTTP status exists for a file URL, so a missing file is a connection error here and
        // not a 404.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("none.bin", missing.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nobody answers
        // there, and connecting is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var get = SendAndFinish(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        // A response code of 0 means that no response came.
        Assert.Equal((WebRequestResult.ConnectionError, 0), (get.Result, get.ResponseCode));
        Assert.False(string.IsNullOrEmpty(get.Error));
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_frees_its_transfer_and_connection()
    {
        // 256 bytes every 20 ms take over 15 seconds, so the transfer cannot end by itself before
        // the abort.
        _served.Server.Faults = new ServerFaults { DripChunkBytes = 256, DripDelay = TimeSpan.FromMilliseconds(20) };
        var target = Path.Combine(_world.PersistentPath, "aborted.bin");
        var get = new WebRequest(_served.Url(Package), "GET", new FileDownloadHandler(target));
        get.Send();
        // Waiting for the first bytes makes the abort hit a transfer that is already receiving.
        StepUntil(_world, () => get.DownloadedBytes > 0, "the first bytes");
        Assert.Equal(1, _world.Runtime.WebRequests.Count);

        get.Abort();
        // No frame is stepped between Abort and this check.
        Assert.True(get.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (get.Result, get.Error));

        // The request is done, but its transfer winds down in the background and leaves the
        // runtime's list only as frames are stepped.
        StepUntil(_world, () => _world.Runtime.WebRequests.Count == 0, "the transfer to stop");
        WaitReal(() => _served.Server.Requests.Count == 1, "the server to notice");
        Assert.Equal(ServeOutcome.ClientClosed, _served.Server.Requests[0].Outcome);
        Assert.False(File.Exists(target));
        Assert.Equal("Request aborted", get.Error);   // the transfer's own end does not overwrite it
        // A request can be sent once; an aborted one does not start over.
        Assert.Throws<InvalidOperationException>(get.Send);
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it()
    {
        _served.Server.Faults = new ServerFaults { DripChunkBytes = 256, DripDelay = TimeSpan.FromMilliseconds(20) };
        var get = WebRequest.Get(_served.Url(Package));
        get.Send();
        get.Dispose();
        // The error can still be read after Dispose.
        Assert.Equal("Request aborted", get.Error);
        StepUntil(_world, () => _world.Runtime.WebRequests.Count == 0, "the transfer to stop");

        // A request disposed before it was sent has nothing to abort, but sending it afterwards
        // must fail.
        var unsent = WebRequest.Get(_served.Url(Package));
        unsent.Dispose();
        Assert.Throws<ObjectDisposedException>(unsent.Send);
    }

    [Fact]
    public void Results_change_only_at_the_frame_point_where_hooks_and_routines_see_them_together()
    {
        var get = WebRequest.Get(_served.Url(TextFile));
        get.Send();
        // WaitReal steps no frames, so the server can finish while the game's side stands still.
        WaitReal(() => _served.Server.Requests.Count == 1, "the response to be sent");
        Thread.Sleep(100);   // the transfer has long ended: nothing may show before a frame
        Assert.False(get.IsDone);
        Assert.Equal((0L, 0, WebRequestResult.InProgress), (get.DownloadedBytes, get.ResponseCode, get.Result));
        Assert.Empty(Buffer(get).Data);

        var watcher = new SceneObject("watcher").AddComponent<DoneWatcher>();
        watcher.Request = get;
        int resumedAt = -1;
        // The routine waits on the request itself and notes the frame in which it goes on.
        IEnumerator Wait()
        {
            yield return get;
            resumedAt = GameTime.FrameCount;
        }
        watcher.StartRoutine(Wait());

        int doneAt = -1;
        // The condition runs after each step, so doneAt is the frame in which the request first
        // shows as done.
        StepUntil(_world, () =>
        {
            if (get.IsDone && doneAt < 0) doneAt = GameTime.FrameCount;
            return get.IsDone;
        }, "the request to end");
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(Text, Buffer(get).Text);
        // Three observers must agree on one frame: the test after the step, the component's
        // OnFrame hook and the waiting routine. If results changed at another point of the frame,
        // one of them would lag behind.
        Assert.Equal(doneAt, watcher.FirstSeenDone);
        Assert.Equal(doneAt, resumedAt);
    }

    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: 1")]
    [InlineData("X-Bad", "a\nb")]
    [InlineData("X-Bad", "a\0b")]
    [InlineData("Bad Name", "v")]
    [InlineData("X:Y", "v")]
    [InlineData("X\0", "v")]
    [InlineData("", "v")]
    public void Header_names_and_values_cannot_smuggle_lines(string name, string value)
    {
        var get = WebRequest.Get(_served.Url(Package));
        // Refused when the header is set, before anything is sent. A line break in a value would
        // start a header line of its own, and a colon or space in a name would change how the line
        // is parsed.
        Assert.Throws<ArgumentException>(() => get.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_header_set_again_under_another_case_replaces_the_first()
    {
        var get = WebRequest.Get(_served.Url("api/echo"));
        get.SetRequestHeader("X-Region", "north");
        get.SetRequestHeader("x-REGION", "south");
        // This route answers with the request's header lines as text, separated by CRLF.
        var lines = Buffer(SendAndFinish(get)).Text.Split("\r\n");
        // One line only, with the name spelled as in the later call.
        Assert.Equal(["x-REGION: south"], lines.Where(l => l.Contains("region", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// On Unix, .NET parses a path with a leading slash as an absolute file URL, so the second case
    /// needs more than a test for being absolute.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_absolute_http_https_and_file_urls_make_a_request(string url) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void A_certificate_that_fails_validation_fails_the_request()
    {
        using var tls = new SelfSignedTlsServer();
        var get = SendAndFinish(WebRequest.Get($"https://127.0.0.1:{tls.Port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, get.Result);
        // The message must name the certificate, so that a refused or broken connection does not
        // pass for a validation failure.
        Assert.Contains("certificate", get.Error, StringComparison.OrdinalIgnoreCase);
    }

    public sealed class DoneWatcher : Component
    {
        /// <summary>
        /// Assigned after the component is added, so OnFrame has to cope with null.
        /// </summary>
        public WebRequest? Request;
        public int FirstSeenDone = -1;

        protected override void OnFrame()
        {
            // Keeps the first frame only; later frames find the value set and leave it.
            if (Request is { IsDone: true } && FirstSeenDone < 0) FirstSeenDone = GameTime.FrameCount;
        }
    }

    /// <summary>A TLS endpoint on loopback whose certificate no platform trusts.</summary>
    sealed class SelfSignedTlsServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly X509Certificate2 _certificate;
        readonly Task _loop;

        public SelfSignedTlsServer()
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
            // The certificate names the loopback address, so the host matches and the missing
            // trust is what remains to fail.
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // Valid from a day ago until a day ahead, so neither expiry nor a small clock
            // difference is the reason for refusal.
            using var ephemeral = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exported and loaded again because TLS on Windows cannot use a certificate whose key
            // exists only in memory. The copy also outlives the ephemeral one, which is disposed
            // at the end of the constructor.
            _certificate = X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pfx), null);
            _listener.Start();
            // The port is known only after Start has bound the listener, and the loop starts after
            // that, so callers can connect as soon as the constructor returns.
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _loop = Task.Run(ServeOneAsync);
        }

        public int Port { get; }

        /// <summary>
        /// Accepts a single connection and tries the handshake.
        /// </summary>
        async Task ServeOneAsync()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                await using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(_certificate);
                // Reached only if the client accepts the certificate. The request would then
                // succeed with 200 and the test would fail.
                await tls.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
            catch (Exception ex) when (ex is IOException or SocketException or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
            {
                // The client refused the certificate and hung up.
            }
        }

        public void Dispose()
        {
            // Stopping the listener ends an accept that is still pending; the exception is among
            // those the loop catches.
            _listener.Stop();
            // The handshake uses the certificate, so the loop gets up to five seconds to end
            // before it is disposed.
            _loop.Wait(TimeSpan.FromSeconds(5));
            _certificate.Dispose();
        }
    }
}
