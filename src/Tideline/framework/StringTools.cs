using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace CoreLocalFile;

/// <summary>Text helpers for scripts: regular expressions, placeholder filling, dotted versions, size texts.</summary>
public sealed class StringTools
{
    static StringTools? s_instance;
    static readonly Regex s_placeholder = new(@"\{[0-9]+\}", RegexOptions.CultureInvariant);
    static readonly Regex s_extension = new(@"(?<=\.)[^\.]+$", RegexOptions.CultureInvariant);
    static readonly Regex s_beforeExtension = new(@".+(?=\.)", RegexOptions.CultureInvariant);
    static readonly Regex s_number = new(@"^\-?[0-9]+(\.[0-9]*)?$", RegexOptions.CultureInvariant);

    StringTools() { }

    public static StringTools Instance => s_instance ??= new StringTools();

    /// <summary>The first match, or null when an input is empty or the match is empty.</summary>
    public static string? GetFirstMatch(string? str, string? regexStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(regexStr)) return null;
        var value = Regex.Match(str, regexStr).Value;
        return value.Length == 0 ? null : value;
    }

    /// <summary>Every match, or null when an input is empty or nothing matches.</summary>
    public static string[]? GetAllMatchs(string? str, string? regexStr) => GetAllMatchs2(str, regexStr)?.ToArray();

    public static List<string>? GetAllMatchs2(string? str, string? regexStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(regexStr)) return null;
        var matches = Regex.Matches(str, regexStr);
        if (matches.Count == 0) return null;
        var result = new List<string>(matches.Count);
        foreach (Match m in matches) result.Add(m.Value);
        return result;
    }

    /// <summary>Split by a regular expression; null when an input is empty.</summary>
    public static string[]? Split(string? str, string? splitStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(splitStr)) return null;
        return Regex.Split(str, splitStr);
    }

    public static List<string>? Split2(string? str, string? splitStr) => Split(str, splitStr)?.ToList();

    /// <summary>Split at every occurrence of the character, empty parts kept; null for an empty text.</summary>
    public static string[]? SplitStr(string? str, char splitStr) => string.IsNullOrEmpty(str) ? null : str.Split(splitStr);

    /// <summary>Every match of the pattern replaced; null when any input is empty.</summary>
    public static string? Replace(string? str, string? str1, string? str2)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(str1) || string.IsNullOrEmpty(str2)) return null;
        return Regex.Replace(str, str1, str2);
    }

    public static string RemoveReturn(string str) => str.Replace("\r", "").Replace("\n", "");

    /// <summary>
    /// Fills "{i}" placeholders for i below the number of placeholder occurrences, when an argument
    /// exists; every other placeholder stays as written.
    /// </summary>
    public static string Format(string str, params object?[] args)
    {
        int n = s_placeholder.Count(str);
        for (int i = 0; i < n && i < args.Length; i++)
        {
            var arg = args[i] ?? throw new ArgumentNullException(nameof(args), $"Format argument {i} is null");
            str = str.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", Convert.ToString(arg, CultureInfo.InvariantCulture));
        }
        return str;
    }

    /// <summary>Whether the remote dotted version is newer than the local one; a missing part counts 0.</summary>
    public static bool isNeedUpdata(string wwwVer, string? localVer)
    {
        if (string.IsNullOrEmpty(localVer)) return true;
        var remote = wwwVer.Split('.');
        var local = localVer.Split('.');
        for (int i = 0; i < Math.Max(remote.Length, local.Length); i++)
        {
            int r = GetValue(remote, i);
            int l = GetValue(local, i);
            if (l < r) return true;
            if (r < l) return false;
        }
        return false;
    }

    /// <summary>The part at <paramref name="ind"/> as a decimal integer; 0 beyond the array.</summary>
    public static int GetValue(string[] strs, int ind) =>
        ind >= strs.Length ? 0 : int.Parse(strs[ind], NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The text after the last "."; null when there is none.</summary>
    public static string? GetExName(string str)
    {
        var m = s_extension.Match(str);
        return m.Success ? m.Value : null;
    }

    /// <summary>The text before the last "."; the text itself when there is none.</summary>
    public static string RemoveExName(string str)
    {
        var m = s_beforeExtension.Match(str);
        return m.Success ? m.Value : str;
    }

    public static string ChangePathFormat(string path) => path.Replace('\\', '/');

    /// <summary>The UTF-16 little-endian bytes read as one little-endian number: a single character's code unit.</summary>
    public static int String2Unicode(string str)
    {
        int sum = 0, factor = 1;
        foreach (var b in Encoding.Unicode.GetBytes(str))
        {
            sum += b * factor;
            factor *= 256;
        }
        return sum;
    }

    public static int[] String2Unicodes(string str)
    {
        var result = new int[str.Length];
        for (int i = 0; i < str.Length; i++) result[i] = String2Unicode(str[i].ToString());
        return result;
    }

    public static bool IsNumber(string expression) => s_number.IsMatch(expression);

    /// <summary>"1023b", "1.50kb", "5.00mb".</summary>
    public static string GetSizeStr(long _size)
    {
        if (_size < 1024) return _size.ToString(CultureInfo.InvariantCulture) + "b";
        if (_size < 1048576) return ((float)_size / 1024).ToString("0.00", CultureInfo.InvariantCulture) + "kb";
        return ((float)_size / 1048576).ToString("0.00", CultureInfo.InvariantCulture) + "mb";
    }
}
