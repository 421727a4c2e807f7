using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tideline.Tests.Local;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, one response per connection, with the
/// misbehaviours a download must survive: a missing file, a body cut short, a body that stalls.
/// </summary>
sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new();
    readonly Task _accepting;

    public LoopbackHttpServer()
    {
        _listener.Start();
        _accepting = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>Answers 200 with the whole body, written in pieces so the client sees progress.</summary>
    public void Serve(string path, byte[] body) => _routes[path] = (s, ct) => WriteWhole(s, body, ct);

    /// <summary>Answers only once the gate is opened.</summary>
    public void ServeAfter(string path, Task gate, byte[] body) => _routes[path] = async (s, ct) =>
    {
        await gate.WaitAsync(ct);
        await WriteWhole(s, body, ct);
    };

    static async Task WriteWhole(NetworkStream s, byte[] body, CancellationToken ct)
    {
        await WriteHead(s, "200 OK", body.Length, ct);
        for (int i = 0; i < body.Length; i += 16 * 1024)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(16 * 1024, body.Length - i)), ct);
            await s.FlushAsync(ct);
        }
    }

    /// <summary>Announces <paramref name="announced"/> bytes, sends <paramref name="sent"/> and closes.</summary>
    public void ServeTruncated(string path, int announced, int sent) => _routes[path] = async (s, ct) =>
    {
        await WriteHead(s, "200 OK", announced, ct);
        await s.WriteAsync(new byte[sent], ct);
    };

    /// <summary>Sends the head and a first piece, then holds the connection open until the server stops.</summary>
    public void ServeStalled(string path, int announced, int firstPiece) => _routes[path] = async (s, ct) =>
    {
        await WriteHead(s, "200 OK", announced, ct);
        await s.WriteAsync(new byte[firstPiece], ct);
        await s.FlushAsync(ct);
        await Task.Delay(Timeout.Infinite, ct);
    };

    internal static Task WriteHead(NetworkStream s, string status, long length, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), ct).AsTask();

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
        // Whatever the accept throws once the server stops is the stop, "not listening" included when it stops
        // before the loop first accepts.
        catch (Exception) when (_stop.IsCancellationRequested) { }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        var ct = _stop.Token;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream, ct);
            if (path is not null && _routes.TryGetValue(path, out var route)) await route(stream, ct);
            else await WriteHead(stream, "404 Not Found", 0, ct);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>The path of the request line; the rest of the head is read and ignored.</summary>
    internal static async Task<string?> ReadRequestPath(NetworkStream stream, CancellationToken ct)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one, ct) == 0) return null;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length >= 2 ? parts[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _accepting.Wait(TimeSpan.FromSeconds(5));
    }
}
