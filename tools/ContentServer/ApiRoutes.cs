using System.Globalization;
using System.Text;

namespace Tideline.ContentServer;

/// <summary>One fixed answer of a route; a body whose <paramref name="Length"/> is null goes out unannounced, up to the connection's close.</summary>
internal sealed record RouteAnswer(int Status, string Reason, string ContentType, Stream Body, long? Length)
{
    public RouteAnswer(int status, string reason, string contentType, byte[] body)
        : this(status, reason, contentType, new MemoryStream(body, writable: false), body.Length) { }

    public IReadOnlyList<(string Name, string Value)> Headers { get; init; } = [];
}

/// <summary>
/// Fixed answers under "/api/" for scripts' HTTP calls, in tests and the demo; any method:
/// "/api/notice" answers 200 with <see cref="Notice"/>; "/api/status/N" answers status N (200 to 599)
/// with a short body; "/api/delay/MS" answers 200 after MS milliseconds (at most a minute);
/// "/api/echo" answers 200 with the request as it came: request line, header lines, the empty line
/// and the body. "/api/notice" and "/api/echo" answer for every path below them too.
/// Hostile answers: "/api/bytes/N" announces and sends N filler bytes; "/api/stream/N" sends N filler
/// bytes without announcing a length; "/api/redirect-loop" redirects to itself for ever.
/// </summary>
public static class ApiRoutes
{
    public const string Prefix = "/api/";

    public const string Notice = "【港口公告】今晚 22:00 起维护一小时，请各位船长提前靠岸。";

    const string Text = "text/plain; charset=utf-8";
    const string Binary = "application/octet-stream";
    static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(1);

    internal static async Task<RouteAnswer> AnswerAsync(FolderServer.Request request, CancellationToken stop)
    {
        var route = request.Path[Prefix.Length..];
        if (Names(route, "notice")) return Ok(Encoding.UTF8.GetBytes(Notice));
        if (Names(route, "echo")) return Ok([.. request.Head, .. request.Body]);
        if (NumberAfter(route, "status/") is { } status and >= 200 and <= 599)
            return new RouteAnswer((int)status, ReasonOf((int)status), Text, Encoding.UTF8.GetBytes($"状态 {status.ToString(CultureInfo.InvariantCulture)}"));
        if (NumberAfter(route, "delay/") is { } ms)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(ms, MaxDelay.TotalMilliseconds)), stop);
            return Ok(Encoding.UTF8.GetBytes($"delayed {ms.ToString(CultureInfo.InvariantCulture)} ms"));
        }
        if (NumberAfter(route, "bytes/") is { } announced) return new RouteAnswer(200, ReasonOf(200), Binary, new FillerStream(announced), announced);
        if (NumberAfter(route, "stream/") is { } unannounced) return new RouteAnswer(200, ReasonOf(200), Binary, new FillerStream(unannounced), null);
        if (route == "redirect-loop")
            return new RouteAnswer(302, ReasonOf(302), Text, []) { Headers = [("Location", Prefix + route)] };
        return new RouteAnswer(404, ReasonOf(404), Text, "no such route"u8.ToArray());
    }

    /// <summary>The route itself or a path below it, where scripts' GET pairs go.</summary>
    static bool Names(string route, string name) =>
        route == name || route.StartsWith(name + "/", StringComparison.Ordinal);

    static RouteAnswer Ok(byte[] body) => new(200, ReasonOf(200), Text, body);

    static long? NumberAfter(string route, string name) =>
        route.StartsWith(name, StringComparison.Ordinal)
        && long.TryParse(route.AsSpan(name.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;

    static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}

/// <summary>A read-only body of the given number of filler bytes, made as it is read: a huge body costs the server no memory.</summary>
internal sealed class FillerStream(long length) : Stream
{
    long _left = length;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = (int)Math.Min(buffer.Length, _left);
        buffer[..n].Fill((byte)'x');
        _left -= n;
        return n;
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(Read(buffer.Span));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
