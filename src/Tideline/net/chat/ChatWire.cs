using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

// This file is compiled into the chat client and into the chat server (tools/ChatServer): one home for the protocol.
namespace Tideline.Chat;

/// <summary>
/// Frames on the chat connection: a 4-byte big-endian length, then that many bytes of one UTF-8 JSON object.
/// Every request carries "op" and "seq"; the server answers with "op":"reply", the same "seq" and a "code",
/// and pushes "message" and "member" frames on its own.
/// </summary>
internal static class ChatFrames
{
    /// <summary>Larger frames are a protocol fault: the connection is closed rather than buffering them.</summary>
    public const int MaxFrameBytes = 1 << 20;

    /// <summary>The "chatType" values of messages: to one user, or to every member of a room.</summary>
    public const int UserChat = 0, RoomChat = 1;

    public static byte[] Encode(JsonObject frame)
    {
        var body = Encoding.UTF8.GetBytes(frame.ToJsonString());
        if (body.Length > MaxFrameBytes) throw new InvalidDataException($"chat frame of {body.Length} bytes is over the limit");
        var bytes = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(bytes, body.Length);
        body.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>The next frame, or null when the peer closed the stream at a frame boundary.</summary>
    public static JsonObject? Read(Stream stream) => ReadBody(stream) is { } body ? Decode(body) : null;

    /// <summary>The next frame's body, not yet parsed, or null when the peer closed the stream at a frame boundary.</summary>
    public static byte[]? ReadBody(Stream stream)
    {
        Span<byte> header = stackalloc byte[4];
        if (!ReadExactly(stream, header, allowEnd: true)) return null;
        var body = new byte[BodyLength(header)];
        ReadExactly(stream, body, allowEnd: false);
        return body;
    }

    /// <summary>The body length a header announces, checked before anything is allocated for it.</summary>
    public static int BodyLength(ReadOnlySpan<byte> header)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < 0 || length > MaxFrameBytes) throw new InvalidDataException($"chat frame length {length} is out of range");
        return length;
    }

    static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>
    /// One frame body as a JSON object, parsed whole here so that every fault of the peer's text (a duplicated
    /// key among them) is an <see cref="InvalidDataException"/> at the boundary, not a surprise where it is read.
    /// </summary>
    public static JsonObject Decode(ReadOnlySpan<byte> body)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(body, documentOptions: s_strict); }
        catch (JsonException ex) { throw new InvalidDataException("chat frame is not valid JSON: " + ex.Message, ex); }
        return node as JsonObject ?? throw new InvalidDataException("chat frame is not a JSON object");
    }

    static bool ReadExactly(Stream stream, Span<byte> into, bool allowEnd)
    {
        int read = 0;
        while (read < into.Length)
        {
            int n = stream.Read(into[read..]);
            if (n == 0)
            {
                if (read == 0 && allowEnd) return false;
                throw new EndOfStreamException("chat connection closed inside a frame");
            }
            read += n;
        }
        return true;
    }
}

/// <summary>Status codes of the chat service; 0 is success and 10000 the general failure.</summary>
internal static class ChatStatus
{
    public const int Success = 0;
    public const int GeneralFailure = 10000;
    public const int NotInitialised = 10001;
    public const int InvalidArgument = 10002;
    public const int UnknownZone = 10003;
    public const int ConnectFailed = 10004;
    public const int ConnectionLost = 10005;
    public const int NotLoggedIn = 10006;
    public const int AppAuthFailed = 20001;
    public const int TokenInvalid = 20002;
    public const int RoomNotJoined = 20003;
    public const int UserNotFound = 20004;
    public const int BadRequest = 20005;
}
