using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tideline.Chat;

/// <summary>
/// One TCP connection to the chat service with a receive thread and a send thread. Frames and the
/// loss of the connection are reported on those threads; a deliberate close reports nothing.
/// </summary>
internal sealed class ChatConnection
{
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly BlockingCollection<byte[]> _outbox = new();
    readonly Action<JsonObject> _onFrame;
    readonly Action<ChatConnection> _onLost;
    int _closed;

    ChatConnection(TcpClient client, Action<JsonObject> onFrame, Action<ChatConnection> onLost)
    {
        _client = client;
        _stream = client.GetStream();
        _onFrame = onFrame;
        _onLost = onLost;
        new Thread(ReceiveLoop) { IsBackground = true, Name = "chat receive" }.Start();
        new Thread(SendLoop) { IsBackground = true, Name = "chat send" }.Start();
    }

    /// <summary>Connects (blocking, on a worker thread); null when the service cannot be reached.</summary>
    public static ChatConnection? Open(IPEndPoint endpoint, Action<JsonObject> onFrame, Action<ChatConnection> onLost)
    {
        var client = new TcpClient(endpoint.AddressFamily) { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            client.ConnectAsync(endpoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            return new ChatConnection(client, onFrame, onLost);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            client.Dispose();
            return null;
        }
    }

    /// <summary>Queues a frame for the send thread; false once the connection is closed.</summary>
    public bool Send(JsonObject frame)
    {
        if (Volatile.Read(ref _closed) != 0) return false;
        try
        {
            _outbox.Add(ChatFrames.Encode(frame));
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    public void Close() => Shut(reportLoss: false);

    void Shut(bool reportLoss)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outbox.CompleteAdding();
        _client.Close();
        if (reportLoss) _onLost(this);
    }

    void ReceiveLoop()
    {
        try
        {
            while (ChatFrames.Read(_stream) is { } frame) _onFrame(frame);
        }
        // A stream closed under the loop throws IOException, ObjectDisposedException or InvalidOperationException.
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or ObjectDisposedException or SocketException or InvalidOperationException) { }
        Shut(reportLoss: true);
    }

    void SendLoop()
    {
        try
        {
            foreach (var bytes in _outbox.GetConsumingEnumerable()) _stream.Write(bytes);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or InvalidOperationException) { }
        Shut(reportLoss: true);
    }
}
