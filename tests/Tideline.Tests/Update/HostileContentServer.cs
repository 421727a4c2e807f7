using System.Net;
using System.Net.Sockets;
using static Tideline.Tests.Local.LoopbackHttpServer;

namespace Tideline.Tests.Update;

/// <summary>What the hostile server does with a request for one path.</summary>
public enum Hostility
{
    /// <summary>Sends a body that never ends (no length announced, closed only by the client).</summary>
    EndlessBody,
    /// <summary>Sends the head of a short body and then nothing, holding the connection open.</summary>
    Stall,
}

/// <summary>
/// A content server on 127.0.0.1 and a free port that serves the files of a folder, except for the
/// paths given a <see cref="Hostility"/>. It records which hostile requests the client gave up on.
/// </summary>
public sealed class HostileContentServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, Hostility> _hostile = new(StringComparer.Ordinal);
    readonly string _root;
    readonly Task _accepting;
    int _abandoned;

    public HostileContentServer(string root)
    {
        _root = root;
        _listener.Start();
        _accepting = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Hostile requests whose connection the client closed.</summary>
    public int Abandoned => Volatile.Read(ref _abandoned);

    public void Make(string path, Hostility hostility)
    {
        lock (_hostile) _hostile[path] = hostility;
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => Handle(client));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        var ct = _stop.Token;
        bool hostile = false;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream, ct) ?? "";
            Hostility behaviour;
            lock (_hostile) hostile = _hostile.TryGetValue(path, out behaviour);
            if (!hostile) await ServeFile(stream, path, ct);
            else if (behaviour == Hostility.Stall)
            {
                await WriteHead(stream, "200 OK", 10, ct);
                // Reads until the client goes: a read of 0 bytes or a reset ends the wait.
                while (await stream.ReadAsync(new byte[1], ct) > 0) { }
                Interlocked.Increment(ref _abandoned);
            }
            else
            {
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
                var chunk = new byte[64 << 10];
                Array.Fill(chunk, (byte)'9');
                while (true) await stream.WriteAsync(chunk, ct);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            if (hostile) Interlocked.Increment(ref _abandoned);
        }
        catch (OperationCanceledException) { }
    }

    async Task ServeFile(NetworkStream stream, string path, CancellationToken ct)
    {
        var file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path.TrimStart('/'))));
        if (!file.StartsWith(Path.GetFullPath(_root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await WriteHead(stream, "404 Not Found", 0, ct);
            return;
        }
        var body = await File.ReadAllBytesAsync(file, ct);
        await WriteHead(stream, "200 OK", body.Length, ct);
        await stream.WriteAsync(body, ct);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.Wait(TimeSpan.FromSeconds(5));
    }
}
