using Tideline.Engine;

/// <summary>
/// A text table from the built-in resources: lines split at "\n", the first two lines a header,
/// fields split at "&amp;", the first field of a line its key. Loading never throws on content.
/// </summary>
public class ReadCSV
{
    public Dictionary<string, CSVInfo> m_csvInfoData = new(StringComparer.Ordinal);

    internal ReadCSV() { }

    public ReadCSV(string path)
    {
        var asset = BuiltInResources.Load<TextAsset>(path);
        if (asset is null) { EngineLog.Error($"ReadCSV: no text resource \"{path}\""); return; }
        LoadData(asset.Text);
    }

    /// <summary>Replaces the rows with those of <paramref name="content"/>.</summary>
    public void LoadData(string content)
    {
        var rows = new Dictionary<string, CSVInfo>(StringComparer.Ordinal);
        m_csvInfoData = rows;
        var lines = content.Split('\n');
        for (int i = 2; i < lines.Length; i++)
        {
            // Files saved with "\r\n" read like "\n" files; a blank line (a final line break) is no row.
            string line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0) continue;
            int separator = line.IndexOf('&');
            string key = separator < 0 ? line : line[..separator];
            if (!rows.TryAdd(key, new CSVInfo(line)))
                EngineLog.Error($"ReadCSV: line {i + 1} repeats the key \"{key}\"; the first row is kept");
        }
    }

    /// <summary>Column <paramref name="index"/> of the row keyed <paramref name="id"/>; the empty text (logged) when missing or empty.</summary>
    public string GetValue(string? id, int index)
    {
        if (id is null || !m_csvInfoData.TryGetValue(id, out var row))
        {
            EngineLog.Error(CSVInfo.NotFound);
            return "";
        }
        string value = row.GetContent(index);
        if (value.Length > 0) return value;
        EngineLog.Error(CSVInfo.NotFound);
        return "";
    }
}
