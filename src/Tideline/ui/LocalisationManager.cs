using System.Collections;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>Called with the language a script switched to.</summary>
public delegate void LanguageChangeHandler(int languageType);

/// <summary>
/// The localisation table that scripts hand in, the scripts' text lookup for native components, the
/// language-change subscribers, and the two machine-translation requests of the chat.
/// </summary>
public partial class LocalisationManager : Manager
{
    const int m_titleLine = 0;
    const int m_contentLine = 2;

    /// <summary>The default language column; kept for scripts.</summary>
    public static string m_Language = "Text_en";

    LanguageChangeHandler? m_languageHandler;
    LuaFunction? searchFunc;

    /// <summary>Row id to (language column to text); rows accumulate over parses until <see cref="Close"/>.</summary>
    public Dictionary<string, Dictionary<string, string>> m_StrDic { get; } = new();

    /// <summary>The language columns of the last header read.</summary>
    public string[] heads { get; private set; } = [];

    /// <summary>Parses a whole table: a header line, a type line, then one row per line; fields split on "&amp;".</summary>
    public void SetStringDic(string table)
    {
        var lines = table.Split('\n');
        if (lines.Length <= m_contentLine) return;
        ReadHeader(lines[m_titleLine]);
        for (int i = m_contentLine; i < lines.Length; i++) ReadRow(lines[i]);
    }

    /// <summary>The same parse over lines already split, one row per frame; the caller starts it.</summary>
    public IEnumerator CoInitData(string[] data)
    {
        if (data.Length <= m_contentLine) yield break;
        ReadHeader(data[m_titleLine]);
        for (int i = m_contentLine; i < data.Length; i++)
            if (ReadRow(data[i])) yield return null;
    }

    void ReadHeader(string line)
    {
        var fields = TrimLine(line).Split('&');
        var columns = new string[fields.Length - 1];
        for (int j = 1; j < fields.Length; j++)
        {
            columns[j - 1] = fields[j].Replace("\r", "");
            if (Array.IndexOf(columns, columns[j - 1], 0, j - 1) >= 0)
                Logger.Log("Localisation table: the language column " + columns[j - 1] + " is named twice; its first column is kept");
        }
        heads = columns;
    }

    /// <summary>Stores one content row; false for a blank line, which is no row.</summary>
    bool ReadRow(string line)
    {
        line = TrimLine(line);
        if (line.Length == 0) return false;
        var fields = line.Split('&');
        string id = fields[0];
        var row = new Dictionary<string, string>(heads.Length);
        int texts = Math.Min(fields.Length - 1, heads.Length);
        for (int j = 0; j < texts; j++) row.TryAdd(heads[j], fields[j + 1]);
        if (fields.Length - 1 > heads.Length) JoinSurplus(id, fields, row);
        if (!m_StrDic.TryAdd(id, row)) Logger.Log("当前重复的配置表ID为：" + id);
        return true;
    }

    /// <summary>A text that holds "&amp;" splits into more fields than the header has columns: they belong to the last one.</summary>
    void JoinSurplus(string id, string[] fields, Dictionary<string, string> row)
    {
        if (heads.Length == 0)
        {
            Logger.Log("Localisation table: row " + id + " has texts but the header names no language column");
            return;
        }
        string last = heads[^1];
        if (row.ContainsKey(last) && Array.IndexOf(heads, last) == heads.Length - 1)
            row[last] = string.Join("&", fields, heads.Length, fields.Length - heads.Length);
        Logger.Log($"Localisation table: row {id} has {fields.Length - 1 - heads.Length} fields more than the header; they are joined into {last}");
    }

    static string TrimLine(string line) => line.EndsWith('\r') ? line[..^1] : line;

    /// <summary>A row's text in one language column, or null; for search functions, which cannot read the dictionary.</summary>
    public string? GetText(string id, string language) => m_StrDic.TryGetValue(id, out var row) && row.TryGetValue(language, out var text) ? text : null;

    public void SetSearchFunc(LuaFunction? luafunc) => searchFunc = luafunc;

    /// <summary>The scripts' text for an id; fails when no search function has been set.</summary>
    public string? GetLanguageTextByID(string _id)
    {
        if (searchFunc is null) throw new InvalidOperationException("GetLanguageTextByID: no search function has been set");
        return searchFunc.Invoke<string, string?>(_id);
    }

    public void AddLanguageHandlerAction(LanguageChangeHandler _handler) => m_languageHandler += _handler;
    public void RemoveLanguageHandlerAction(LanguageChangeHandler _handler) => m_languageHandler -= _handler;

    /// <summary>Tells every subscriber, in subscription order; the manager keeps no current language.</summary>
    public void SetLanguageType(int type) => m_languageHandler?.Invoke(type);

    public override void Close() => m_StrDic.Clear();
}
