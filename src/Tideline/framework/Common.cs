using System.Globalization;
using System.Text;
using System.Xml;
using Tideline.Engine;

namespace CoreBase;

/// <summary>File copying, folder clearing, file writing, transform paths and XML attributes.</summary>
public static class Common
{
    /// <summary>Copies, overwriting, after creating the destination folder when needed.</summary>
    public static void CopyFile(string src, string dst)
    {
        var source = ScriptFileAccess.ReadOrThrow(src, nameof(CopyFile));
        var target = ScriptFileAccess.WriteOrThrow(dst, nameof(CopyFile));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
    }

    /// <summary>Deletes the folder with <paramref name="removeDir"/>; otherwise empties it and keeps it.</summary>
    public static void ClearDirectory(string path, bool removeDir)
    {
        var folder = ScriptFileAccess.WriteOrThrow(path, nameof(ClearDirectory));
        if (!Directory.Exists(folder)) return;
        if (removeDir)
        {
            Directory.Delete(folder, recursive: true);
            return;
        }
        foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(folder)) Directory.Delete(dir, recursive: true);
    }

    public static void WriteFile(string pathName, byte[] bytes) =>
        File.WriteAllBytes(ScriptFileAccess.WriteOrThrow(pathName, nameof(WriteFile)), bytes);

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public static void WriteStringToFile(string pathName, string str) => WriteFile(pathName, Encoding.UTF8.GetBytes(str));

    /// <summary>"_root" for the root itself; else the names from below the root down to the transform, joined by "/".</summary>
    public static string GetRelativePath(Transform root, Transform trans)
    {
        if (trans == root) return "_root";
        var sb = StringBuilderCache.Acquire(64);
        sb.Append(trans.Name);
        for (var parent = trans.Parent; parent is not null && parent != root; parent = parent.Parent)
            sb.Insert(0, '/').Insert(0, parent.Name);
        return StringBuilderCache.GetStringAndRelease(sb);
    }

    /// <summary>The root for "_root"; else the descendant at the relative path, or null.</summary>
    public static Transform? GetTransfromByPath(Transform root, string path) => path == "_root" ? root : root.Find(path);

    public static string LowerFirstChar(string str) =>
        str.Length == 0 ? str : char.ToLowerInvariant(str[0]) + str[1..];

    public static string? GetAttributeValueStr(XmlNode xmlNode, string attrName) => xmlNode.Attributes?[attrName]?.Value;

    /// <summary>The attribute as a 32-bit integer; 0 when it is absent or not a number.</summary>
    public static int GetAttributeValueInt(XmlNode xmlNode, string attrName) =>
        int.TryParse(GetAttributeValueStr(xmlNode, attrName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
