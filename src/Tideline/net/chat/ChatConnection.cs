using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tideline.Engine;

namespace Tideline.Chat;

/// <summary>
/// One TCP connection to the chat service with a receive worker and a send worker. Frames and the
/// loss of the connection are reported on those workers; a deliberate close reports nothing.
/// </summary>
internal sealed class ChatConnection
{
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);
    /// <summary>Frames waiting for a service that does not read; past it, sends fail instead of growing the queue.</summary>
    internal const int OutboxFrames = 1024;

    readonly TcpClient _client;
    readonly NetworkStream _stream;
    readonly BlockingCollection<byte[]> _outbox = new(OutboxFrames);
    readonly Action<JsonObject> _onFrame;
    readonly Action<ChatConnection> _onLost;
    int _closed;

    ChatConnection(TcpClient client, Action<JsonObject> onFrame, Action<ChatConnection> onLost)
    {
        _client = client;
        _stream = client.GetStream();
        _onFrame = onFrame;
        _onLost = onLost;
        WorkerThread.Start("chat receive", _ => ReceiveLoop(), _ => Shut(reportLoss: true));
        WorkerThread.Start("chat send", _ => SendLoop(), _ => Shut(reportLoss: true));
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

    /// <summary>Queues a frame for the send worker; false once the connection is closed or its queue is full.</summary>
    public bool Send(JsonObject frame)
    {
        if (Volatile.Read(ref _closed) != 0) return false;
        try { return _outbox.TryAdd(ChatFrames.Encode(frame)); }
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

    /// <summary>
    /// A body that is not a JSON object is dropped with a log line: its length kept the stream in step.
    /// A closed stream ends the loop quietly; a broken length is a fault that the worker's guard logs.
    /// </summary>
    void ReceiveLoop()
    {
        try
        {
            while (ChatFrames.ReadBody(_stream) is { } body)
            {
                JsonObject frame;
                try { frame = ChatFrames.Decode(body); }
                catch (InvalidDataException ex)
                {
                    ChatJson.LogMalformed("frame", ex);
                    continue;
                }
                _onFrame(frame);
            }
        }
        catch (Exception ex) when (IsConnectionEnd(ex)) { }
        Shut(reportLoss: true);
    }

    void SendLoop()
    {
        try
        {
            foreach (var bytes in _outbox.GetConsumingEnumerable()) _stream.Write(bytes);
        }
        catch (Exception ex) when (IsConnectionEnd(ex)) { }
        Shut(reportLoss: true);
    }

    /// <summary>How a stream says the connection is over, closed by either side.</summary>
    internal static bool IsConnectionEnd(Exception ex) => ex is IOException or SocketException or ObjectDisposedException;
}
