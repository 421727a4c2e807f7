using System.Text;

namespace Tideline.Engine.Web;

/// <summary>
/// Where a web request puts the response body. The transfer writes on a worker thread; what the
/// main thread reads is published at the request's frame point, once the request is done.
/// A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    internal bool Attached;

    /// <summary>Worker: the body starts; <paramref name="expectedLength"/> is null when the server did not say.</summary>
    internal abstract ValueTask BeginAsync(long? expectedLength, CancellationToken cancel);

    /// <summary>Worker: the next bytes of the body.</summary>
    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel);

    /// <summary>Worker: the transfer has ended; a handler drops what it must not keep after a failure.</summary>
    internal abstract void Complete(bool succeeded);

    /// <summary>Main thread, at the frame point where the request becomes done.</summary>
    internal abstract void Publish();
}

/// <summary>
/// Keeps the body in memory: its bytes and its UTF-8 text. A body longer than the handler's limit
/// (announced or received) fails the request at once, so a hostile server cannot fill memory.
/// </summary>
public sealed class BufferDownloadHandler(long maxBytes) : DownloadHandler
{
    /// <summary>The limit of a handler made without one.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    // Bounds the up-front allocation a server's Content-Length can ask for; the buffer grows past it as needed.
    const int MaxPreallocation = 64 << 20;

    public BufferDownloadHandler() : this(DefaultMaxBytes) { }

    /// <summary>The longest body this handler keeps.</summary>
    public long MaxBytes { get; } = maxBytes > 0 ? maxBytes : throw new ArgumentOutOfRangeException(nameof(maxBytes));

    MemoryStream? _received;
    byte[] _data = Array.Empty<byte>();
    string? _text;

    /// <summary>The body received (all of it, or what arrived before a failure); empty until the request is done.</summary>
    public byte[] Data => _data;

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_data.AsSpan().StartsWith("\uFEFF"u8) ? _data.AsSpan(3) : _data);

    internal override ValueTask BeginAsync(long? expectedLength, CancellationToken cancel)
    {
        if (expectedLength > MaxBytes) return ValueTask.FromException(TooLong(expectedLength.Value));
        _received = new MemoryStream((int)Math.Clamp(expectedLength ?? 0, 0, Math.Min(MaxPreallocation, MaxBytes)));
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        if (_received!.Length + bytes.Length > MaxBytes) return ValueTask.FromException(TooLong(_received.Length + bytes.Length));
        _received.Write(bytes.Span);
        return ValueTask.CompletedTask;
    }

    InvalidDataException TooLong(long length) =>
        new($"the body of {length} bytes is over the limit of {MaxBytes} bytes");

    internal override void Complete(bool succeeded) { }

    internal override void Publish()
    {
        if (_received is null) return;
        // A body of the announced length fills the buffer exactly: hand it over without a copy.
        var buffer = _received.GetBuffer();
        _data = buffer.Length == _received.Length ? buffer : _received.ToArray();
        _received = null;
        _text = null;
    }
}

/// <summary>
/// Writes the body to a file, creating its folder. A request that does not succeed leaves no file
/// behind, so a half-written or error body never passes for a download.
/// </summary>
public sealed class FileDownloadHandler(string path) : DownloadHandler
{
    FileStream? _file;

    public string FilePath { get; } = Path.GetFullPath(path);

    internal override ValueTask BeginAsync(long? expectedLength, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _file = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel) => _file!.WriteAsync(bytes, cancel);

    internal override void Complete(bool succeeded)
    {
        if (_file is null) return;
        bool keep = succeeded;
        try
        {
            if (succeeded) _file.Flush(flushToDisk: true);
        }
        catch
        {
            keep = false;
            throw;
        }
        finally
        {
            _file.Dispose();
            _file = null;
            if (!keep) File.Delete(FilePath);
        }
    }

    internal override void Publish() { }
}
