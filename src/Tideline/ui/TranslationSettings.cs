using System.Text.Json;
using System.Text.RegularExpressions;

namespace CoreBase;

/// <summary>
/// Where the two translation services are and the keys they take. These are deployment settings
/// and live outside the repository, in "translation.json" of the user's configuration folder
/// (the translation stand-in writes one with development keys).
/// </summary>
public sealed partial record TranslationSettings
{
    /// <summary>The first service's base URL; it takes a JSON body and its key in a header.</summary>
    public string FirstServiceUrl { get; init; } = "";
    /// <summary>32 lowercase hexadecimal characters.</summary>
    public string FirstServiceKey { get; init; } = "";
    /// <summary>The second service's base URL; it takes everything in the query, the key included.</summary>
    public string SecondServiceUrl { get; init; } = "";
    /// <summary>39 characters.</summary>
    public string SecondServiceKey { get; init; } = "";
    /// <summary>Seconds a translation may take before it fails.</summary>
    public int TimeoutSeconds { get; init; } = 6;

    /// <summary>Nothing configured: both requests fail at once.</summary>
    public static readonly TranslationSettings None = new();

    /// <summary>"translation.json" in the user's configuration folder (~/.config/tideline on Linux).</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "tideline", "translation.json");

    /// <summary>The settings in the file, or <see cref="None"/> when there is no readable file (the reason is logged, never its content).</summary>
    public static TranslationSettings Load(string path)
    {
        if (!File.Exists(path)) return None;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is over {MaxFileBytes} bytes");
            return JsonSerializer.Deserialize<TranslationSettings>(File.ReadAllBytes(path)) ?? None;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Logger.LogError("Translation settings in " + path + " cannot be read: " + ex.GetType().Name);
            return None;
        }
    }

    const int MaxFileBytes = 64 * 1024;

    internal bool FirstServiceReady => IsHttpUrl(FirstServiceUrl) && FirstKeyPattern().IsMatch(FirstServiceKey);
    internal bool SecondServiceReady => IsHttpUrl(SecondServiceUrl) && SecondServiceKey.Length == 39 && SecondServiceKey.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex FirstKeyPattern();
}
