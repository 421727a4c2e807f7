using System.Security.Cryptography;
using System.Text;
using Tideline.Engine;

namespace CoreBaseNet;

/// <summary>
/// The envelope on the wire: Base64 of the AES-128-ECB (PKCS7) encryption of its UTF-8 bytes, as the peer
/// speaks it. The two keys are settings shared with the peer (the built-in "envelopeKeys", unless the program
/// gives its own); neither is ever logged, and neither is the plaintext envelope.
/// </summary>
public static class AMFSerialize
{
    static string? s_defaultKey, s_alternateKey;
    static string? m_cKey;

    /// <summary>Takes the two keys from the built-in setting "envelopeKeys"; the default one becomes current.</summary>
    public static void UseConfiguredKeys()
    {
        var keys = BuiltInResources.Load<EnvelopeKeys>(EnvelopeKeys.AssetName)
            ?? throw new InvalidOperationException($"envelope keys are not set: the built-in setting \"{EnvelopeKeys.AssetName}\" is missing");
        UseKeys(keys.defaultKey, keys.alternateKey);
    }

    /// <summary>Gives the codec its two 16-character ASCII keys; the default one becomes current.</summary>
    public static void UseKeys(string defaultKey, string alternateKey)
    {
        CheckKey(defaultKey, nameof(defaultKey));
        CheckKey(alternateKey, nameof(alternateKey));
        s_defaultKey = defaultKey;
        s_alternateKey = alternateKey;
        m_cKey = defaultKey;
    }

    static void CheckKey(string key, string name)
    {
        if (key is null || key.Length != 16 || !Ascii.IsValid(key)) throw new ArgumentException("an envelope key is 16 ASCII characters", name);
    }

    /// <summary>True makes the alternate key current, false the default key.</summary>
    public static void ReSetKey(bool useNewKey)
    {
        if (s_defaultKey is null) UseConfiguredKeys();
        m_cKey = useNewKey ? s_alternateKey : s_defaultKey;
    }

    /// <summary>The current key; the configured ones unless the program gave its own.</summary>
    static string CurrentKey
    {
        get
        {
            if (m_cKey is null) UseConfiguredKeys();
            return m_cKey!;
        }
    }

    public static string encrypt(byte[] toEncryptArray, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(toEncryptArray, PaddingMode.PKCS7));
    }

    /// <summary>The plain bytes of a Base64 wire text; null for a null or empty text.</summary>
    public static byte[]? decrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7);
    }

    /// <summary>The UTF-8 bytes of the wire text of a string, with the current key.</summary>
    public static byte[] EncryptString(string str) => Encoding.UTF8.GetBytes(encrypt(Encoding.UTF8.GetBytes(str), CurrentKey));

    /// <summary>The wire text of a call table; null on any failure (an unregistered type among them).</summary>
    public static string? ObjToStr(IDictionary<string, object?> obj)
    {
        try
        {
            string envelope = LitJsonMapper.ToJson(obj);
            EngineLog.Info($"===ObjToStr:{obj[LitJsonMapper.KEY_METHOD]},length:{envelope.Length}");
            return encrypt(Encoding.UTF8.GetBytes(envelope), CurrentKey);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    /// <summary>The envelope text of received wire bytes; null on any failure.</summary>
    public static string? byteToJson(byte[] msgBytes)
    {
        try
        {
            var plain = decrypt(Encoding.ASCII.GetString(msgBytes), CurrentKey);
            return plain is null ? null : Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    /// <summary>The call table of received wire bytes; null on any failure.</summary>
    public static Dictionary<string, object?>? byteToObj(byte[] msgBytes)
    {
        try
        {
            var json = byteToJson(msgBytes);
            return json is null ? null : LitJsonMapper.ToObj(json);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    /// <summary>The call table of an envelope text; a failure reaches the caller.</summary>
    public static Dictionary<string, object?> jsonToObj(string strJson) => LitJsonMapper.ToObj(strJson);

    /// <summary>SHA-256 of the UTF-8 bytes as upper-case hex pairs joined by "-".</summary>
    public static string SHA256(string str) => BitConverter.ToString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(str)));
}

/// <summary>The envelope's two 16-character ASCII keys, a built-in setting ("envelopeKeys") shared with the peer.</summary>
public sealed class EnvelopeKeys : DataAsset
{
    public const string AssetName = "envelopeKeys";

    public string defaultKey = "";
    public string alternateKey = "";
}
