using Tideline.Engine;

/// <summary>One row of a text table: its "&amp;"-separated fields, each with every whitespace character removed.</summary>
public class CSVInfo
{
    internal const string NotFound = "Don't contain this content";

    public List<string> m_csvDataInfo;

    public CSVInfo(string content)
    {
        var fields = content.Split('&');
        m_csvDataInfo = new List<string>(fields.Length);
        foreach (var field in fields) m_csvDataInfo.Add(WithoutWhitespace(field));
    }

    /// <summary>Field <paramref name="index"/>, counted from 1; the empty text (logged) when the row has no such field.</summary>
    public string GetContent(int index)
    {
        if (index >= 1 && index <= m_csvDataInfo.Count) return m_csvDataInfo[index - 1];
        EngineLog.Error(NotFound);
        return "";
    }

    static string WithoutWhitespace(string field)
    {
        if (!field.Any(char.IsWhiteSpace)) return field;
        return string.Concat(field.Where(c => !char.IsWhiteSpace(c)));
    }
}
