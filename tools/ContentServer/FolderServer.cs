using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tideline.Engine;

namespace Tideline.ContentServer;

/// <summary>
/// Faults the server injects, for tests. Body faults apply to every body it sends (files and echoes).
/// </summary>
public sealed record ServerFaults
{
    public static readonly ServerFaults None = new();

    /// <summary>The next this many requests are answered with HTTP 500.</summary>
    public int FailFirst { get; init; }

    /// <summary>Bodies stop after half their bytes and the connection closes; the length header still announces all.</summary>
    public bool CutBody { get; init; }

    /// <summary>Bodies stop after this many bytes and the connection closes (before <see cref="CutBody"/>); null for no such cut.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Range headers are ignored: every file goes out whole with 200, as some servers do.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>The byte in the middle of each body is inverted: same length, wrong content.</summary>
    public bool CorruptBody { get; init; }

    /// <summary>Bodies go out in pieces of this many bytes with <see cref="DripDelay"/> between them; 0 sends at full speed.</summary>
    public int DripChunkBytes { get; init; }

    public TimeSpan DripDelay { get; init; }

    /// <summary>How files' ETags go out: as the server's own strong tags, or broken in one of the ways servers break them.</summary>
    public ETagFault ETag { get; init; }

    /// <summary>Only requests for this path (as "/name") meet the faults; null for every path.</summary>
    public string? OnlyPath { get; init; }
}

public enum ETagFault
{
    /// <summary>The file's strong tag on every answer.</summary>
    None,
    /// <summary>The tag goes out weak ("W/" before it).</summary>
    Weak,
    /// <summary>No ETag at all: the server gives no validator.</summary>
    Missing,
    /// <summary>Partial answers (206) carry a strong tag of another version than the file's.</summary>
    OtherOnPartial,
}

public enum ServeOutcome
{
    /// <summary>The whole response was written.</summary>
    Sent,
    /// <summary>The cut-body fault ended it.</summary>
    Cut,
    /// <summary>The client went away before the response was written.</summary>
    ClientClosed,
}

/// <summary>One request as the server saw it, logged when its response has ended.</summary>
public sealed record ServedRequest(
    string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body, int Status, long BodyBytesSent, ServeOutcome Outcome);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that serves the files of one folder: GET and HEAD with
/// Content-Length, an ETag and single byte ranges (206 with Content-Range, honoured only while an
/// If-Range still names the file's ETag), and POST answered with the body it received, for upload
/// checks. Paths under "/api/" are the fixed answers of <see cref="ApiRoutes"/>. One request per
/// connection. Faults can be switched at any time. A path is served only when the file it names,
/// with every symbolic link along it resolved, lies inside the folder.
/// </summary>
public sealed class FolderServer : IDisposable
{
    const int MaxHeadBytes = 32 * 1024;
    const int ChunkBytes = 64 * 1024;

    readonly string _root;
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly List<ServedRequest> _requests = new();
    readonly HashSet<TcpClient> _open = new();
    readonly object _lock = new();
    ServerFaults _faults = ServerFaults.None;
    int _failuresLeft;
    readonly Task _acceptLoop;

    /// <summary>Binds to 127.0.0.1 on the port (0 for a free one) and starts serving.</summary>
    public FolderServer(string root, int port = 0)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"No folder {Path.GetFullPath(root)} to serve");
        _root = RealPaths.Resolve(root) ?? throw new IOException($"The folder {root} is behind a link loop or an unreadable link");
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>A loopback port that nothing listens on: bound, read and released again.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/";

    /// <summary>Raised on a connection's thread when a request has been read, before it is answered; gives its path.</summary>
    public event Action<string>? RequestReceived;

    /// <summary>Raised on a connection's thread after each response.</summary>
    public event Action<ServedRequest>? RequestServed;

    /// <summary>The faults to inject from now on; setting them restarts the count of <see cref="ServerFaults.FailFirst"/>.</summary>
    public ServerFaults Faults
    {
        get { lock (_lock) return _faults; }
        set
        {
            lock (_lock)
            {
                _faults = value;
                _failuresLeft = value.FailFirst;
            }
        }
    }

    /// <summary>Every request served so far, in the order their responses ended.</summary>
    public IReadOnlyList<ServedRequest> Requests { get { lock (_lock) return _requests.ToArray(); } }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            lock (_lock) _open.Add(client);
            _ = Task.Run(() => ServeConnectionAsync(client));
        }
    }

    async Task ServeConnectionAsync(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream, _stop.Token);
            if (request is null) return;
            RequestReceived?.Invoke(request.Value.Path);
            var served = await RespondAsync(stream, request.Value, _stop.Token);
            lock (_lock) _requests.Add(served);
            RequestServed?.Invoke(served);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The connection went away while its request was read; nothing was served.
        }
        finally
        {
            lock (_lock) _open.Remove(client);
            client.Dispose();
        }
    }

    /// <summary>A request as read; <see cref="Head"/> holds the request line and header lines as they came.</summary>
    internal readonly record struct Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Head, byte[] Body);

    static async Task<Request?> ReadRequestAsync(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[MaxHeadBytes];
        int filled = 0, headEnd;
        while ((headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            if (filled == buffer.Length) return null;
            int n = await stream.ReadAsync(buffer.AsMemory(filled), stop);
            if (n == 0) return null;
            filled += n;
        }
        var lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText)
            && long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length) && length > 0)
        {
            if (length > 64L << 20) return null;
            body = new byte[length];
            int already = Math.Min(filled - headEnd - 4, (int)length);
            buffer.AsSpan(headEnd + 4, already).CopyTo(body);
            if (already < length) await stream.ReadExactlyAsync(body.AsMemory(already), stop);
        }
        string target = parts[1];
        int query = target.IndexOfAny(['?', '#']);
        return new Request(parts[0], query < 0 ? target : target[..query], headers, buffer[..(headEnd + 4)], body);
    }

    async Task<ServedRequest> RespondAsync(NetworkStream stream, Request request, CancellationToken stop)
    {
        var faults = FaultsFor(request.Path, out bool fail);
        if (fail) return await SendBytesAsync(stream, request, 500, "Internal Server Error", "text/plain", "injected failure"u8.ToArray(), null, faults, stop);
        if (request.Path.StartsWith(ApiRoutes.Prefix, StringComparison.Ordinal))
        {
            var answer = await ApiRoutes.AnswerAsync(request, stop);
            return await SendAsync(stream, request, answer.Status, answer.Reason, answer.ContentType, answer.Body, answer.Length, answer.Headers, faults, stop);
        }

        switch (request.Method)
        {
            case "POST":
                return await SendBytesAsync(stream, request, 200, "OK", "application/octet-stream", request.Body, null, faults, stop);
            case "GET":
            case "HEAD":
                break;
            default:
                return await SendBytesAsync(stream, request, 405, "Method Not Allowed", "text/plain", "method not allowed"u8.ToArray(), null, ServerFaults.None, stop);
        }

        var file = Resolve(request.Path);
        if (file is null)
            return await SendBytesAsync(stream, request, 404, "Not Found", "text/plain", "not found"u8.ToArray(), null, ServerFaults.None, stop);

        await using var content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
        long size = content.Length;
        string etag = ETagOf(file, size);
        bool rangeAllowed = !faults.IgnoreRange
            && (!request.Headers.TryGetValue("If-Range", out var ifRange) || ifRange == etag);
        var range = rangeAllowed && request.Headers.TryGetValue("Range", out var rangeText) ? ParseRange(rangeText, size) : null;
        if (range is { Satisfiable: false })
        {
            var extra = new[] { ("Content-Range", $"bytes */{size.ToString(CultureInfo.InvariantCulture)}") };
            return await SendBytesAsync(stream, request, 416, "Range Not Satisfiable", "text/plain", Array.Empty<byte>(), extra, ServerFaults.None, stop);
        }
        long start = range?.Start ?? 0, length = range?.Length ?? size;
        var headers = new List<(string, string)> { ("Accept-Ranges", "bytes") };
        if (ETagAsSent(etag, faults.ETag, partial: range is not null) is { } sentTag) headers.Add(("ETag", sentTag));
        if (range is not null)
            headers.Add(("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + length - 1}/{size}")));
        content.Seek(start, SeekOrigin.Begin);
        return await SendAsync(stream, request, range is null ? 200 : 206, range is null ? "OK" : "Partial Content",
            ContentTypeOf(file), content, length, headers, faults, stop);
    }

    ServerFaults FaultsFor(string path, out bool fail)
    {
        lock (_lock)
        {
            var faults = _faults;
            bool applies = faults.OnlyPath is null || faults.OnlyPath == path;
            fail = applies && _failuresLeft > 0;
            if (fail) _failuresLeft--;
            return applies ? faults : ServerFaults.None;
        }
    }

    static string? ETagAsSent(string etag, ETagFault fault, bool partial) => fault switch
    {
        ETagFault.Weak => "W/" + etag,
        ETagFault.Missing => null,
        ETagFault.OtherOnPartial when partial => etag.Insert(1, "other-"),
        _ => etag,
    };

    /// <summary>The file a URL path names inside the served folder, or null: outside input never leaves it.</summary>
    string? Resolve(string urlPath)
    {
        string relative;
        try { relative = Uri.UnescapeDataString(urlPath).TrimStart('/'); }
        catch (UriFormatException) { return null; }
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains('\\')
            || relative.Split('/').Any(segment => segment is "" or "." or ".."))
            return null;
        var full = RealPaths.Resolve(relative, _root);
        if (full is null || !full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    readonly record struct ByteRange(bool Satisfiable, long Start, long Length);

    /// <summary>One "bytes=" range; anything else (several ranges, other units, malformed) is ignored as the protocol allows.</summary>
    static ByteRange? ParseRange(string text, long size)
    {
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text.Contains(',')) return null;
        var bounds = text[6..].Trim();
        int dash = bounds.IndexOf('-');
        if (dash < 0) return null;
        string first = bounds[..dash].Trim(), last = bounds[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out long suffix)) return null;
            if (suffix == 0 || size == 0) return new ByteRange(false, 0, 0);
            long n = Math.Min(suffix, size);
            return new ByteRange(true, size - n, n);
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out long start)) return null;
        long end = size - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out end) || end < start) return null;
            end = Math.Min(end, size - 1);
        }
        return start >= size ? new ByteRange(false, 0, 0) : new ByteRange(true, start, end - start + 1);
    }

    /// <summary>A strong tag that changes whenever the file is rewritten: its length and last write time.</summary>
    static string ETagOf(string file, long size) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{size:x}-{File.GetLastWriteTimeUtc(file).Ticks:x}\"");

    static string ContentTypeOf(string file) =>
        Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";

    Task<ServedRequest> SendBytesAsync(NetworkStream stream, Request request, int status, string reason, string contentType,
        byte[] body, IEnumerable<(string, string)>? headers, ServerFaults faults, CancellationToken stop) =>
        SendAsync(stream, request, status, reason, contentType, new MemoryStream(body, writable: false), body.Length, headers, faults, stop);

    async Task<ServedRequest> SendAsync(NetworkStream stream, Request request, int status, string reason, string contentType,
        Stream body, long? length, IEnumerable<(string, string)>? headers, ServerFaults faults, CancellationToken stop)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
        // Without a length the body ends where the connection closes.
        if (length is not null) head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
        head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        foreach (var (name, value) in headers ?? [])
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");

        long sent = 0;
        var outcome = ServeOutcome.Sent;
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
            if (request.Method != "HEAD")
            {
                long whole = length ?? long.MaxValue;
                long limit = faults.CutAfterBytes is { } cut ? Math.Min(cut, whole) : faults.CutBody && length is not null ? whole / 2 : whole;
                long corruptAt = faults.CorruptBody && length > 0 ? whole / 2 : -1;
                int chunkSize = faults.DripChunkBytes > 0 ? faults.DripChunkBytes : ChunkBytes;
                var chunk = new byte[Math.Min(chunkSize, Math.Max(1, limit))];
                while (sent < limit)
                {
                    int n = await body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, limit - sent)), stop);
                    if (n == 0) break;
                    if (corruptAt >= sent && corruptAt < sent + n) chunk[(int)(corruptAt - sent)] ^= 0xFF;
                    await stream.WriteAsync(chunk.AsMemory(0, n), stop);
                    sent += n;
                    if (faults.DripChunkBytes > 0 && sent < limit) await Task.Delay(faults.DripDelay, stop);
                }
                if (limit < whole) outcome = ServeOutcome.Cut;
            }
            await stream.FlushAsync(stop);
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            outcome = ServeOutcome.ClientClosed;
        }
        finally
        {
            await body.DisposeAsync();
        }
        return new ServedRequest(request.Method, request.Path, request.Headers, request.Body, status, sent, outcome);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        TcpClient[] open;
        lock (_lock) open = _open.ToArray();
        foreach (var client in open) client.Dispose();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
