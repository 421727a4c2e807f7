using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tideline.Engine;

/// <summary>Small key-value settings kept in one file of the persistent folder.</summary>
public static class SavedPreferences
{
    const string FileName = "preferences.json";
    static readonly object s_lock = new();
    static Dictionary<string, JsonValue>? s_values;
    static bool s_dirty;

    static string FilePath => Path.Combine(AppHost.PersistentDataPath, FileName);

    static Dictionary<string, JsonValue> Values
    {
        get
        {
            if (s_values is not null) return s_values;
            var values = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(FilePath) && JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject obj)
                    foreach (var (k, v) in obj)
                        if (v is JsonValue jv) values[k] = jv;
            }
            catch (Exception ex) when (ex is IOException or JsonException)
            {
                EngineLog.Warning($"Saved preferences unreadable, starting empty: {ex.Message}");
            }
            return s_values = values;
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

    /// <summary>Writes the store to disk now.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty && File.Exists(FilePath)) return;
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v.DeepClone();
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            s_dirty = false;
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
