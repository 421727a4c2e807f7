using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tideline.Engine;

/// <summary>Small key-value settings kept in one file of the persistent folder.</summary>
public static class SavedPreferences
{
    const string FileName = "preferences.json";

    /// <summary>Where a preferences file that could not be read is kept for inspection.</summary>
    public const string UnreadableFileName = "preferences.unreadable.json";

    /// <summary>The longest preferences file read or written.</summary>
    public const long MaxFileBytes = 16L << 20;
    static readonly object s_lock = new();
    static Dictionary<string, JsonValue>? s_values;
    static bool s_dirty;
    static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    static string FilePath => Path.Combine(AppHost.PersistentDataPath, FileName);

    static Dictionary<string, JsonValue> Values => s_values ??= ReadFile();

    /// <summary>
    /// The saved values. A file that cannot be read (bad JSON, a duplicate key, over the size limit) is set aside
    /// under <see cref="UnreadableFileName"/> with a warning, and the store starts empty: settings are not worth a start.
    /// </summary>
    static Dictionary<string, JsonValue> ReadFile()
    {
        var values = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return values;
        try
        {
            using (var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (file.Length > MaxFileBytes) throw new InvalidDataException($"it is longer than {MaxFileBytes} bytes");
                if (JsonNode.Parse(file) is not JsonObject obj) throw new InvalidDataException("it holds no JSON object");
                foreach (var (k, v) in obj)
                    if (v is JsonValue jv) values[k] = jv;
            }
            return values;
        }
        // A duplicate key surfaces as an argument fault of the object's dictionary.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or ArgumentException)
        {
            var aside = Path.Combine(AppHost.PersistentDataPath, UnreadableFileName);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                aside = $"nowhere ({moveFailed.Message})";
            }
            EngineLog.Warning($"Saved preferences unreadable ({ex.Message}): set aside to {aside}; starting empty");
            values.Clear();
            return values;
        }
    }

    public static void SetInt(string key, int value) { lock (s_lock) Set(key, JsonValue.Create(value)); }
    public static void SetFloat(string key, float value) { lock (s_lock) Set(key, JsonValue.Create(value)); }
    public static void SetString(string key, string value) { lock (s_lock) Set(key, JsonValue.Create(value)); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number
                ? (v.TryGetValue(out int i) ? i : (int)v.GetValue<double>())
                : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number ? (float)v.GetValue<double>() : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var v)
                ? v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue
                : defaultValue;
    }

    public static bool HasKey(string key) { lock (s_lock) return Values.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (s_lock) s_dirty |= Values.Remove(key); }

    public static void DeleteAll() { lock (s_lock) { Values.Clear(); s_dirty = true; } }

    /// <summary>Writes the store to disk now. A store that cannot be written (a value too large, a disk fault) fails this save with an error and stays unsaved.</summary>
    public static bool Save()
    {
        lock (s_lock)
        {
            if (!s_dirty && File.Exists(FilePath)) return true;
            try
            {
                var obj = new JsonObject();
                foreach (var (k, v) in Values) obj[k] = v.DeepClone();
                var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, s_writeOptions);
                if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"they take {bytes.Length} bytes, over the limit of {MaxFileBytes}");
                AtomicFile.WriteAllBytes(FilePath, bytes);
            }
            // The writer refuses a text beyond its token limit with an argument fault.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                EngineLog.Error($"Saved preferences could not be written: {ex.Message}");
                return false;
            }
            s_dirty = false;
            return true;
        }
    }

    /// <summary>Drops what is in memory; the next read loads the file of the current persistent folder.</summary>
    internal static void Reload()
    {
        lock (s_lock) { s_values = null; s_dirty = false; }
    }

    static void Set(string key, JsonValue value)
    {
        Values[key] = value;
        s_dirty = true;
    }
}
