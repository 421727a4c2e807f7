using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tideline.Chat;

/// <summary>
/// The messages one account sent and received, one JSON line each, in a file of the cache folder
/// named by a digest of the account (an account id never shapes the path).
/// </summary>
internal sealed class ChatLocalHistory
{
    readonly string _file;

    public ChatLocalHistory(string cacheFolder, string account)
    {
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(account)));
        _file = Path.Combine(cacheFolder, "history", digest + ".jsonl");
    }

    sealed record Entry(string Conversation, ChatMessage Message);

    /// <summary>Keeps a message under its conversation: the room, or the other user of a private message.</summary>
    public void Add(string conversation, ChatMessage message)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.AppendAllText(_file, JsonSerializer.Serialize(new Entry(conversation, message), ChatJson.Options) + "\n");
    }

    /// <summary>
    /// Up to <paramref name="count"/> messages of the conversation in the order they were kept: with direction 0
    /// those before the start message (the newest ones when the start is 0), with direction 1 those after it
    /// (the oldest ones when the start is 0); nothing for a start message it does not hold.
    /// </summary>
    public List<ChatMessage> Query(string conversation, ChatType chatType, long startMessageId, int count, int direction)
    {
        var all = Read().Where(e => e.Conversation == conversation && e.Message.ChatType == chatType).Select(e => e.Message).ToList();
        int start = startMessageId == 0 ? -1 : all.FindIndex(m => m.MessageId == startMessageId);
        if (startMessageId != 0 && start < 0) return new List<ChatMessage>();
        count = Math.Max(count, 0);
        if (direction == 1)
        {
            int from = start < 0 ? 0 : start + 1;
            return all.Skip(from).Take(count).ToList();
        }
        int end = start < 0 ? all.Count : start;
        return all.Take(end).Skip(Math.Max(0, end - count)).ToList();
    }

    IEnumerable<Entry> Read()
    {
        if (!File.Exists(_file)) yield break;
        foreach (var line in File.ReadLines(_file))
        {
            if (line.Length == 0) continue;
            Entry? entry;
            // A line cut short by a crash is skipped, not fatal.
            try { entry = JsonSerializer.Deserialize<Entry>(line, ChatJson.Options); }
            catch (JsonException) { continue; }
            if (entry is not null) yield return entry;
        }
    }
}
