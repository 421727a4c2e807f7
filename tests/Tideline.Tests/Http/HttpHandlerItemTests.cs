/*
 * Runs HttpHandlerItem requests against a real loopback server and checks the bytes sent, the
 * result called back and the lines logged. Most tests build an item on the shared _callback, start
 * it with Get or Post, step the world until _calls fills, and then compare the recorded tuple with
 * the server's own request list. A callback is cleared once it has been called, so a test that
 * sends again and expects an answer must assign it anew. Where log lines are checked, the capture
 * is opened before the item is created.
 */
using System.Text;
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Tests.Web;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Http;

[Collection("Engine")]
public sealed class HttpHandlerItemTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ServedFolder _served = new();
    /// <summary>
    /// One entry per call of the callback, so the count itself shows whether a result was delivered
    /// zero, one or several times.
    /// </summary>
    readonly List<(bool Success, byte[] Data, string Text)> _calls = new();
    readonly HttpCallbackItem _callback = new();

    /// <summary>
    /// The callback only records and asserts nothing, because an exception thrown inside it is
    /// caught and logged by the request and would not fail the test.
    /// </summary>
    public HttpHandlerItemTests() => _callback.Callback = (ok, data, text) => _calls.Add((ok, data, text));

    public void Dispose()
    {
        _served.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// BaseUrl ends in a slash, so the route is given without one. The result is not null here
    /// because GetInstance returns null only for a missing callback item or a scheme other than
    /// http and https in these tests.
    /// </summary>
    HttpHandlerItem Item(string route) => HttpHandlerItem.GetInstance(_served.Server.BaseUrl + "api/" + route, _callback)!;

    /// <summary>
    /// The condition already holds when _calls has an older entry, so a test that waits a second
    /// time has to clear the list first.
    /// </summary>
    void StepUntilCalledBack() => StepUntil(_world, () => _calls.Count > 0, "the callback");

    /// <summary>The echoed request: its request line, header lines and body.</summary>
    static (string RequestLine, string[] Headers, string Body) Echoed(string text)
    {
        // The first blank line ends the head, and adding 4 skips its two line breaks. For "GET /a
        // HTTP/1.1\r\nX: 1\r\n\r\nhi" the body is "hi", and later blank lines stay in the body.
        // Text without a blank line gives -1 and the slice throws, which fails the test.
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..end].Split("\r\n");
        return (lines[0], lines[1..], text[(end + 4)..]);
    }

    [Fact]
    public void Get_calls_back_once_with_the_bytes_and_the_Chinese_text()
    {
        var item = Item("notice");
        item.Get();
        Assert.Empty(_calls);   // the result waits for a frame
        StepUntilCalledBack();

        var (success, data, text) = Assert.Single(_calls);
        Assert.True(success);
        Assert.True(_callback.Successed);
        Assert.Equal(ApiRoutes.Notice, text);
        // Comparing the raw bytes as well shows that the text was decoded from UTF-8 and that the
        // data was handed over unaltered.
        Assert.Equal(Encoding.UTF8.GetBytes(ApiRoutes.Notice), data);
        Assert.Null(_callback.Callback);

        // The item can run again, but its spent callback item calls nobody.
        item.Get();
        // The spent callback cannot signal the end of this request, so the wait watches the
        // engine's list of running requests instead. The two frames after it give a late call time
        // to show up.
        StepUntil(_world, () => _world.Runtime.WebRequests.Count == 0, "the second request to end");
        _world.Step(2);
        Assert.Single(_calls);
        // Without this count the test would also pass if the second Get had sent nothing.
        Assert.Equal(2, _served.Server.Requests.Count);
    }

    /// <summary>
    /// Keys and values are escaped one by one and then joined with = and &amp;, so a value cannot
    /// add a pair: "x&amp;admin=1" becomes "x%26admin%3D1". Slashes are escaped too, which keeps
    /// "../" from changing the path. A space becomes %20 rather than a plus sign, and an empty
    /// value still leaves "b=".
    /// </summary>
    [Theory]
    [InlineData("a", "1", "b", "2", "a=1&b=2")]
    [InlineData("a", "x&admin=1", "b", "2", "a=x%26admin%3D1&b=2")]
    [InlineData("path", "../../etc/passwd", "q", "?x=1#top", "path=..%2F..%2Fetc%2Fpasswd&q=%3Fx%3D1%23top")]
    [InlineData("k=v&z", "潮汐 100%", "b", "", "k%3Dv%26z=%E6%BD%AE%E6%B1%90%20100%25&b=")]
    public void Get_appends_the_escaped_data_pairs_after_a_slash_and_keeps_headers_out_of_the_url(
        string key1, string value1, string key2, string value2, string expectedPairs)
    {
        var item = Item("echo");
        item.AddData(key1, value1);
        item.AddData(key2, value2);
        item.AddHeader("X-Region", "north");
        item.Get();
        StepUntilCalledBack();

        var (requestLine, headers, _) = Echoed(_calls.Single().Text);
        Assert.Equal("GET /api/echo/" + expectedPairs + " HTTP/1.1", requestLine);
        Assert.Contains("X-Region: north", headers);
        // The server's recorded path must still hold the escapes; a decoded path here would hide a
        // change in what was sent.
        Assert.Equal("/api/echo/" + expectedPairs, _served.Server.Requests.Single().Path);
    }

    /// <summary>
    /// The slash and the pairs are added only when there is data. A header alone must not trigger
    /// them, and a query already in the URL stays as it is.
    /// </summary>
    [Fact]
    public void Get_without_data_pairs_requests_the_url_unchanged()
    {
        var item = HttpHandlerItem.GetInstance(_served.Server.BaseUrl + "api/echo/plain?lang=zh", _callback)!;
        item.AddHeader("X-Region", "north");
        item.Get();
        StepUntilCalledBack();
        Assert.Equal("GET /api/echo/plain?lang=zh HTTP/1.1", Echoed(_calls.Single().Text).RequestLine);
    }

    /// <summary>
    /// The raw string literals keep their backslashes, so the first case proves that quotes and
    /// Chinese text reach the server exactly as given. Blank text and a SetJson that is never
    /// called both end in an empty body.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"潮汐","quote":"\"x\""}""", """{"name":"潮汐","quote":"\"x\""}""")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void Post_sends_the_json_text_as_its_body_without_a_content_type(string? json, string expectedBody)
    {
        var item = Item("echo/post");
        if (json is not null) item.SetJson(json);
        item.AddHeader("X-Region", "north");
        // Data pairs belong to Get alone. If Post used them, the request line checked below would
        // carry "/ignored=".
        item.AddData("ignored", "by a post");
        item.Post();
        StepUntilCalledBack();

        var (success, _, text) = _calls.Single();
        Assert.True(success);
        var (requestLine, headers, body) = Echoed(text);
        Assert.Equal("POST /api/echo/post HTTP/1.1", requestLine);
        Assert.Equal(expectedBody, body);
        Assert.Contains("X-Region: north", headers);
        Assert.DoesNotContain(headers, h => h.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Covers both kinds of failure: a server that answers with an error status, and a null route,
    /// which stands for a connection that is refused and never gets a status.
    /// </summary>
    [Theory]
    [InlineData("status/404", "Get")]
    [InlineData("status/500", "Get")]
    [InlineData("status/404", "Post")]
    [InlineData("status/500", "Post")]
    [InlineData(null, "Get")]   // a closed port
    [InlineData(null, "Post")]
    public void A_failure_calls_back_once_with_nothing_even_when_failed_calls_are_off(string? route, string method)
    {
        using var log = EngineLog.Capture();
        // The URL is kept in a local because the log check at the end must name the same closed
        // port that was requested.
        var url = route is null ? $"http://127.0.0.1:{FolderServer.ClosedPort()}/api/notice" : _served.Server.BaseUrl + "api/" + route;
        var item = HttpHandlerItem.GetInstance(url, _callback)!;
        // The flag is off by default and the callback must still be called; this guards the
        // precondition that the test's name states.
        Assert.False(item.failedCall);
        if (method == "Get") item.Get();
        else item.Post();
        StepUntilCalledBack();
        // The extra frames would let a second call for the same failure arrive before
        // Assert.Single counts them.
        _world.Step(3);

        var (success, data, text) = Assert.Single(_calls);
        Assert.False(success);
        Assert.False(_callback.Successed);
        Assert.Empty(data);
        Assert.Equal("", text);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith(method + " Error:" + url + ",异常信息:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_cleared_and_the_request_still_ends_cleanly()
    {
        using var log = EngineLog.Capture();
        int calls = 0;
        _callback.Callback = (_, _, _) =>
        {
            // Counted before the throw, so the wait below ends even though the callback never
            // completes.
            calls++;
            throw new InvalidOperationException("script broke");
        };
        Item("notice").Get();
        StepUntil(_world, () => calls > 0, "the callback");
        _world.Step(3);

        Assert.Equal(1, calls);
        Assert.Null(_callback.Callback);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Web网络]处理回调时的异常:", StringComparison.Ordinal) && m.Contains("script broke"));
        // The request has left the engine's list, so the exception did not cut short the cleanup
        // that follows the callback.
        Assert.Equal(0, _world.Runtime.WebRequests.Count);

        // A new callback on the same item is called by the next request.
        _callback.Callback = (ok, data, text) => _calls.Add((ok, data, text));
        Item("notice").Get();
        StepUntilCalledBack();
        Assert.True(_calls.Single().Success);
    }

    [Fact]
    public void A_delayed_answer_is_waited_for_and_its_time_kept()
    {
        var item = Item("delay/300");
        item.Get();
        // Ten frames must pass without a result, which shows that the request does not block the
        // frame and that nothing is called back early.
        _world.Step(10);
        Assert.Empty(_calls);
        StepUntilCalledBack();
        Assert.Equal("delayed 300 ms", _calls.Single().Text);
        // The server's timer runs on a millisecond tick and may end a little short of 300 ms.
        Assert.True(item.TimeObj >= TimeSpan.FromMilliseconds(290), $"took {item.TimeObj}");
    }

    /// <summary>
    /// Each log line gives a value's length in place of the value. The secret has 13 characters,
    /// the duplicate with "-2" has 15 and the JSON text has 28, which are the numbers expected
    /// below.
    /// </summary>
    [Fact]
    public void Header_values_pair_values_and_bodies_reach_the_log_only_as_lengths()
    {
        const string secret = "s3cr3t-b34r3r";
        using var log = EngineLog.Capture();
        var post = Item("echo");
        post.AddHeader("Authorization", secret);
        // A repeated name is refused and logged at once, so its warning comes before the line that
        // the request writes when it is sent.
        post.AddHeader("Authorization", secret + "-2");
        post.SetJson("""{"password":"s3cr3t-b34r3r"}""");
        post.Post();
        StepUntilCalledBack();
        // The first answer and the spent callback are both left over from the post. Without
        // clearing one and renewing the other, the second wait would end on the old entry or never
        // end.
        _calls.Clear();
        _callback.Callback = (ok, data, text) => _calls.Add((ok, data, text));
        var get = Item("echo");
        get.AddHeader("Authorization", secret);
        get.AddData("token", secret);
        get.AddData("token", secret);
        get.Get();
        StepUntilCalledBack();

        Assert.Contains(secret, _calls.Single().Text);   // it was sent
        // Only the first part of the secret is searched for, so a value logged in shortened form
        // would be caught as well.
        Assert.DoesNotContain(log.Messages(), m => m.Contains("s3cr3t", StringComparison.Ordinal));
        string url = _served.Server.BaseUrl + "api/echo";
        // The order is the order of logging: the refused post header, the post itself, the refused
        // data pair, then the get's headers and its URL on separate lines.
        Assert.Equal(
            new[]
            {
                "Header additional failed key:Authorization,value:(15)",
                $"请求输出  uri:{url}, retUrlHead:{url}/Authorization=(13),jsonData:(28)",
                "Data additional failed key:token,value:(13)",
                $"请求输出  uri:{url}, retUrlHead:Authorization=(13)",
                $"请求输出  uri:{url}, retUrlHead:{url}/token=(13)",
            },
            log.Messages().Where(m => m.StartsWith("请求输出", StringComparison.Ordinal) || m.Contains("additional failed", StringComparison.Ordinal)).ToArray());
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("[Web网络]Post-" + url + ",时间:", StringComparison.Ordinal) && m.Contains(",毫秒:"));
    }

    /// <summary>
    /// The first value wins whatever the case of the second name, and the warning repeats the
    /// second name as it was passed in.
    /// </summary>
    [Theory]
    [InlineData("X-Region")]
    [InlineData("x-region")]   // header names are the same whatever their case
    [InlineData("X-REGION")]
    public void Duplicate_header_keeps_the_first_value(string secondKey)
    {
        using var log = EngineLog.Capture();
        var item = Item("echo");
        item.AddHeader("X-Region", "north");
        item.AddHeader(secondKey, "south");
        item.Get();
        StepUntilCalledBack();
        var headers = Echoed(_calls.Single().Text).Headers;
        Assert.Contains("X-Region: north", headers);
        Assert.DoesNotContain(headers, h => h.EndsWith("south", StringComparison.Ordinal));
        Assert.True(log.Contains("Header additional failed key:" + secondKey, LogLevel.Warning));
    }

    /// <summary>
    /// The limit is 1 &lt;&lt; 20, or 1048576 bytes, and a body of exactly that size passes while
    /// one byte more fails. It applies both to an announced length and to the bytes counted as they
    /// arrive, so a body without a length cannot get past it.
    /// </summary>
    [Theory]
    [InlineData("bytes/1048576", true)]          // exactly the limit is kept
    [InlineData("bytes/1048577", false)]         // announced over it: ends before the body is read
    [InlineData("bytes/3000000000", false)]      // announced as 3 GB
    [InlineData("stream/1048576", true)]         // no length announced, the limit received
    [InlineData("stream/1048577", false)]        // no length announced, more received than the limit
    [InlineData("stream/100000000000", false)]   // a body that would not end for a long while
    public void A_body_over_the_configured_limit_fails_the_request(string route, bool kept)
    {
        // The limit is read from this static configuration, so it is set before the item is
        // created and sent.
        CoreBase.AppConfig.appConfig = new CoreBase.AppConfig { httpMaxBodyBytes = 1 << 20 };
        using var log = EngineLog.Capture();
        Item(route).Get();
        StepUntilCalledBack();

        var (success, data, text) = Assert.Single(_calls);
        Assert.Equal(kept, success);
        if (kept) Assert.Equal(1 << 20, data.Length);
        else
        {
            // A failed body delivers nothing at all, not even the part that was received before
            // the limit was reached.
            Assert.Equal(("", 0), (text, data.Length));
            Assert.True(log.Contains("over the limit of 1048576 bytes", LogLevel.Error));
        }
    }

    /// <summary>
    /// The last answer of an endless chain is still a 302 with no useful body. It has to be
    /// reported as a protocol error, or a script would take the empty text for a valid result.
    /// </summary>
    [Theory]
    [InlineData("Get")]
    [InlineData("Post")]
    public void A_redirect_loop_ends_in_a_failure_not_an_empty_success(string method)
    {
        using var log = EngineLog.Capture();
        var item = Item("redirect-loop");
        if (method == "Get") item.Get();
        else item.Post();
        StepUntilCalledBack();

        Assert.Equal((false, 0, ""), (_calls.Single().Success, _calls.Single().Data.Length, _calls.Single().Text));
        Assert.True(log.Contains(method + " Error:" + _served.Server.BaseUrl + "api/redirect-loop,异常信息:ProtocolError: HTTP 302 Found", LogLevel.Error));
        Assert.True(_served.Server.Requests.Count > 1, "the redirects were followed up to the client's limit");
    }

    /// <summary>
    /// A line break in a name or value would start a header of its own, a NUL is not allowed in
    /// either, and a colon would end the name early. Such a header is accepted by AddHeader and
    /// refused when the request is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: 1")]
    [InlineData("X-Bad", "a\nb")]
    [InlineData("X-Bad", "a\0b")]
    [InlineData("X:Y", "v")]
    [InlineData("X\r\nY", "v")]
    [InlineData("X\0", "v")]
    public void A_header_that_would_break_the_request_calls_back_a_failure_and_sends_nothing(string name, string value)
    {
        foreach (var method in new[] { "Get", "Post" })
        {
            using var log = EngineLog.Capture();
            // Each round needs an empty list and a new callback, since the failure in the round
            // before has used up the old one.
            _calls.Clear();
            _callback.Callback = (ok, data, text) => _calls.Add((ok, data, text));
            var item = Item("echo");
            item.AddHeader(name, value);
            if (method == "Get") item.Get();
            else item.Post();

            // Refused while sending: the failure is called back at once.
            Assert.Equal((false, 0, ""), (_calls.Single().Success, _calls.Single().Data.Length, _calls.Single().Text));
            Assert.True(log.Contains(method + " Error:" + _served.Server.BaseUrl + "api/echo,异常信息:", LogLevel.Error));
        }
        // Frames are stepped before the last checks so that a request wrongly left in the engine
        // would have time to reach the server.
        _world.Step(3);
        Assert.Equal(0, _world.Runtime.WebRequests.Count);
        Assert.Empty(_served.Server.Requests);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/notice")]
    public void Only_http_and_https_urls_are_requested(string url)
    {
        using var log = EngineLog.Capture();
        Assert.Null(HttpHandlerItem.GetInstance(url, _callback));
        Assert.True(log.Contains("[Web网络] only http and https URLs are requested", LogLevel.Error));

        // The url field is open to scripts: a request to another scheme fails when it is sent.
        var item = Item("notice");
        // Setting the field goes around the check in GetInstance, so Get and Post have to test the
        // scheme again themselves.
        item.url = new Uri(url);
        item.Get();
        // The failed Get has already called and cleared the callback, so Post needs a new one for
        // its failure to be recorded.
        _callback.Callback = (ok, data, text) => _calls.Add((ok, data, text));
        item.Post();
        // Both failures are present before any frame is stepped, as the refusal is called back
        // during Get and Post themselves.
        Assert.Equal(2, _calls.Count(c => !c.Success && c.Data.Length == 0 && c.Text == ""));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains(",异常信息:only http and https URLs are requested", StringComparison.Ordinal)));
        _world.Step(3);
        Assert.Equal(2, _calls.Count);
        Assert.Empty(_served.Server.Requests);
    }

    [Fact]
    public void Without_a_callback_item_there_is_no_item_and_without_its_callback_no_call()
    {
        using var log = EngineLog.Capture();
        Assert.Null(HttpHandlerItem.GetInstance(_served.Server.BaseUrl, null));
        Assert.Contains("[Web网络] 错误的网络监听对象,不可是null.", log.Messages(LogLevel.Error));
        // A relative URL is an error of the caller and throws, unlike a missing callback item or a
        // wrong scheme, which are logged and give null.
        Assert.Throws<UriFormatException>(() => HttpHandlerItem.GetInstance("api/notice", _callback));

        var item = Item("notice");
        item.LogSwitch = false;
        // GetInstance refuses a null callback item, so this state can only be reached by clearing
        // the field afterwards.
        item.httpCallback = null;
        item.Get();
        // Nobody is called in this case, so the error line is the only sign that the request has
        // ended.
        StepUntil(_world, () => log.Contains("监听到成功的结果时回调对象为null."), "the success without a listener");
        Assert.Equal("[Web网络]Get-" + _served.Server.BaseUrl + "api/notice,监听到成功的结果时回调对象为null.", log.Messages(LogLevel.Error).Last());
        // LogSwitch turns off the informational lines only; the error checked above is written all
        // the same.
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.Contains("[Web网络]") || m.StartsWith("请求输出", StringComparison.Ordinal));
        Assert.Empty(_calls);
    }
}
