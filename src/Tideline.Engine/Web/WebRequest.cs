using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Tideline.Engine.Web;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    Success,
    /// <summary>No complete response: refused, reset, cut off, timed out, aborted or an unreadable file.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The response arrived but its handler could not take it (a file that cannot be written).</summary>
    DataProcessingError,
}

/// <summary>A request body and its content type (none is sent when null).</summary>
public sealed record UploadBody(byte[] Data, string? ContentType = null);

/// <summary>
/// One HTTP(S) or file request. The transfer runs in the background over the one shared client;
/// everything read here (done flag, result, status, error, progress, the handler's data) changes
/// only at the runtime's web step of a frame, right before the frame hooks, so main-thread code and
/// routines see a request move on at one fixed point. Routines can wait on it (yield it).
/// Server certificates get the platform's normal validation of chain and host name.
/// </summary>
public sealed class WebRequest : IAwaitableOperation, IDisposable
{
    // One client for the process: connections are pooled across requests. Time limits are per request.
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // An aborted or refused body closes its connection at once instead of reading on to reuse it.
        MaxResponseDrainSize = 0,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    const int ChunkBytes = 1 << 16;

    readonly Uri _uri;
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly object _lock = new();
    CancellationTokenSource? _cancel;
    volatile bool _aborted;
    bool _disposed;

    // Written by the transfer under _lock, published by Publish on the main thread.
    long _workReceived;
    long? _workTotal;
    int _workStatus;
    WebRequestResult _workResult = WebRequestResult.InProgress;
    string? _workError;
    bool _workEnded;

    public WebRequest(string url, string method, DownloadHandler downloadHandler, UploadBody? upload = null)
    {
        // A bare path would read as a file URL; a file URL must say so.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file")
            || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"\"{url}\" is not an absolute http, https or file URL", nameof(url));
        if (downloadHandler.Attached) throw new ArgumentException("The download handler belongs to another request", nameof(downloadHandler));
        if (uri.IsFile && (method != "GET" || upload is not null)) throw new ArgumentException("A file URL can only be read with GET", nameof(method));
        downloadHandler.Attached = true;
        _uri = uri;
        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
        Upload = upload;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new BufferDownloadHandler());

    /// <summary>A POST of the given body whose response is kept in memory.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null) =>
        new(url, "POST", new BufferDownloadHandler(), new UploadBody(body, contentType));

    public string Url { get; }
    public string Method { get; }
    public DownloadHandler DownloadHandler { get; }
    public UploadBody? Upload { get; }

    /// <summary>Seconds of real time the whole request may take, body included; 0 for no limit. Set before sending.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status once the response headers have arrived; 0 before and for file URLs.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>Why the request failed; null while running and after success.</summary>
    public string? Error { get; private set; }
    public long DownloadedBytes { get; private set; }
    /// <summary>The body's length when the server announced it (a file's size for file URLs).</summary>
    public long? TotalBytes { get; private set; }

    /// <summary>0 to 1: 1 once done, the share received while the length is known, else 0.</summary>
    public float DownloadProgress => IsDone ? 1f : TotalBytes is > 0 and var total ? (float)((double)DownloadedBytes / total) : 0f;

    /// <summary>Sets a request header (a later value for the same name replaces the earlier one).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("Headers cannot change once the request is sent");
        if (name.Length == 0 || !name.All(IsTokenChar)) throw new ArgumentException($"\"{name}\" is not a header name", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException($"The value of header {name} holds a line break or a NUL", nameof(value));
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value);
        else _headers.Add(new(name, value));
    }

    static bool IsTokenChar(char c) => c is > ' ' and < '\x7f' && !"\"(),/:;<=>?@[\\]{}".Contains(c);

    /// <summary>Starts the transfer (main thread, once).</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("The request has been sent already");
        if (!Runtime.IsMainThread) throw new InvalidOperationException("A web request is sent from the main thread");
        IsSent = true;
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        Runtime.Current.WebRequests.Add(this);
        var cancel = _cancel.Token;
        _ = Task.Run(() => RunAsync(cancel));
    }

    /// <summary>Stops a running request now: it is done with a connection error and its transfer is cancelled.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone) return;
        _aborted = true;
        _cancel!.Cancel();
        IsDone = true;
        Result = WebRequestResult.ConnectionError;
        Error = "Request aborted";
    }

    /// <summary>Aborts the request if it still runs; it cannot be sent afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    /// <summary>Main thread, at the web step: takes over what the transfer has done; true once it has ended.</summary>
    internal bool Publish()
    {
        long received;
        long? total;
        int status;
        WebRequestResult result;
        string? error;
        bool ended;
        lock (_lock)
        {
            received = _workReceived;
            total = _workTotal;
            status = _workStatus;
            result = _workResult;
            error = _workError;
            ended = _workEnded;
        }
        // Disposed here, on the main thread, so that an Abort racing the end never meets a disposed source.
        if (ended) _cancel!.Dispose();
        if (IsDone) return ended;
        DownloadedBytes = received;
        TotalBytes = total;
        ResponseCode = status;
        if (ended)
        {
            DownloadHandler.Publish();
            Result = result;
            Error = error;
            IsDone = true;
        }
        return ended;
    }

    // ---- The transfer (worker thread) -------------------------------------------------------------
    async Task RunAsync(CancellationToken cancel)
    {
        bool handlerOk = true;
        try
        {
            if (_uri.IsFile) await ReadFileAsync(cancel);
            else await TransferAsync(cancel);
        }
        catch (HandlerFailure ex)
        {
            handlerOk = false;
            End(WebRequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception ex)
        {
            End(WebRequestResult.ConnectionError, ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message);
        }
        finally
        {
            WebRequestResult result;
            lock (_lock) result = _workResult;
            // A handler that failed is still told the end, so that it lets go of its files.
            try
            {
                DownloadHandler.Complete(result == WebRequestResult.Success);
            }
            catch (Exception ex) when (handlerOk)
            {
                End(WebRequestResult.DataProcessingError, "The download handler failed: " + ex.Message, overrule: true);
            }
            catch (Exception)
            {
                // Its first failure is the one on record.
            }
            lock (_lock) _workEnded = true;
        }
    }

    async Task TransferAsync(CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), _uri);
        if (Upload is { } upload)
        {
            message.Content = new ByteArrayContent(upload.Data);
            if (upload.ContentType is { } type) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        }
        // Content headers (Content-Type, ...) describe the body and live on it; without a body they have nothing to describe.
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.Remove(name);
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }

        using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        long? total = Method == "HEAD" ? null : response.Content.Headers.ContentLength;
        lock (_lock)
        {
            _workStatus = (int)response.StatusCode;
            _workTotal = total;
        }
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        long received = await CopyBodyAsync(body, total, cancel);
        if (total is { } expected && received != expected)
            throw new IOException($"The body ended after {received} of {expected} bytes");

        int code = (int)response.StatusCode;
        if (code >= 400) End(WebRequestResult.ProtocolError, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
        // The client follows redirects up to its limit and hands back the one it did not follow (a loop, a downgrade to http).
        else if (code is >= 300 and < 400 && response.Headers.Location is not null)
            End(WebRequestResult.ProtocolError, $"HTTP {code} {response.ReasonPhrase}: a redirect that was not followed (a loop or too many)");
        else End(WebRequestResult.Success, null);
    }

    async Task ReadFileAsync(CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(_uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            End(WebRequestResult.ConnectionError, $"Cannot read {_uri.LocalPath}: {ex.Message}");
            return;
        }
        await using (file)
        {
            long total = file.Length;
            lock (_lock) _workTotal = total;
            await CopyBodyAsync(file, total, cancel);
        }
        End(WebRequestResult.Success, null);
    }

    async Task<long> CopyBodyAsync(Stream body, long? total, CancellationToken cancel)
    {
        await Guard(DownloadHandler.BeginAsync(total, cancel));
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        long received = 0;
        try
        {
            int n;
            while ((n = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), cancel)) > 0)
            {
                await Guard(DownloadHandler.WriteAsync(chunk.AsMemory(0, n), cancel));
                received += n;
                lock (_lock) _workReceived = received;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return received;
    }

    /// <summary>Tells a failing handler apart from a failing transfer.</summary>
    static async ValueTask Guard(ValueTask step)
    {
        try { await step; }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            throw new HandlerFailure("The download handler failed: " + ex.Message);
        }
    }

    void End(WebRequestResult result, string? error, bool overrule = false)
    {
        lock (_lock)
        {
            if (_workResult != WebRequestResult.InProgress && !overrule) return;
            _workResult = result;
            _workError = error;
        }
    }

    sealed class HandlerFailure(string message) : Exception(message);
}

/// <summary>The requests of one runtime that have been sent and whose transfer has not ended.</summary>
internal sealed class WebRequestPump
{
    readonly List<WebRequest> _running = new();

    public int Count => _running.Count;

    public void Add(WebRequest request) => _running.Add(request);

    /// <summary>The web step of the frame: every running request publishes its progress; ended ones leave.</summary>
    public void Publish()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Publish()) _running.RemoveAt(i);
    }

    /// <summary>Stops every transfer when the runtime is replaced.</summary>
    public void AbortAll()
    {
        foreach (var request in _running) request.Abort();
    }
}
