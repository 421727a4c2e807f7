using System.Text.Json;

namespace Tideline.ChatService;

/// <summary>The chat server's settings: its port, the application's key and secret, the accounts with their login tokens, and the bot.</summary>
public sealed class ChatServerConfig
{
    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; set; }
    public string AppKey { get; set; } = "";
    public string AppSecret { get; set; } = "";
    /// <summary>Account id to its login token.</summary>
    public Dictionary<string, string> Accounts { get; set; } = new();
    /// <summary>Messages kept per room for history queries.</summary>
    public int HistoryLimit { get; set; } = 200;
    public ChatBotConfig Bot { get; set; } = new();
    /// <summary>Connections served at once; more are closed as they come.</summary>
    public int MaxConnections { get; set; } = 256;
    /// <summary>Frames queued for one connection; a connection that lets its queue fill is dropped.</summary>
    public int OutboxFrames { get; set; } = 256;
    /// <summary>Time a frame may take from its first byte to its last.</summary>
    public double FrameTimeoutSeconds { get; set; } = 10;

    static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ChatServerConfig Load(string path) =>
        JsonSerializer.Deserialize<ChatServerConfig>(File.ReadAllText(path), s_options)
        ?? throw new InvalidDataException($"chat server config {path} is empty");
}

/// <summary>A member that answers every text message in its rooms, for the demo.</summary>
public sealed class ChatBotConfig
{
    public bool Enabled { get; set; }
    public string Account { get; set; } = "harbourmaster";
    public string[] Rooms { get; set; } = [];
    /// <summary>The answer; "{text}" stands for the message answered and "{sender}" for its sender.</summary>
    public string Reply { get; set; } = "{text}";
}
