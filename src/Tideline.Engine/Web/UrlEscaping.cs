using System.Text;

namespace Tideline.Engine.Web;

/// <summary>Escaping of text for a URL's query or path segment.</summary>
public static class UrlEscaping
{
    /// <summary>
    /// The UTF-8 bytes of <paramref name="text"/> with everything but the unreserved characters
    /// (letters, digits, "-", ".", "_", "~") percent-encoded, so "&amp;", "=", "+", "#" and spaces cannot
    /// change the query they go into. Unpaired surrogates go out as the replacement character.
    /// </summary>
    public static string Escape(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var escaped = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b < 0x80 && (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~'))
                escaped.Append((char)b);
            else
                escaped.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
        return escaped.ToString();
    }

    const string HexDigits = "0123456789ABCDEF";
}
