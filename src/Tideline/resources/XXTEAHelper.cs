using System.Text;

namespace CoreLocalFile;

/// <summary>
/// XXTEA (corrected block TEA) over little-endian 32-bit words. The byte form appends the byte
/// length as a last word before enciphering, so a text of L bytes becomes 4 × (⌈L/4⌉ + 1) bytes.
/// </summary>
public static class XXTEAHelper
{
    const uint Delta = 0x9E3779B9;

    /// <summary>Text keys are taken as their UTF-16LE bytes.</summary>
    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Encoding.Unicode.GetBytes(key));

    public static byte[] Decrypt(byte[] Data, string key) => Decrypt(Data, Encoding.Unicode.GetBytes(key));

    public static byte[] Encrypt(byte[] Data, byte[] Key) =>
        Data.Length == 0 ? Data : ToByteArray(Encrypt(ToUInt32Array(Data, true), ToUInt32Array(Key, false)), false);

    /// <summary>Fails with an invalid-data error when the deciphered length word does not fit the data (a wrong key or a damaged file).</summary>
    public static byte[] Decrypt(byte[] Data, byte[] Key) =>
        Data.Length == 0 ? Data : ToByteArray(Decrypt(ToUInt32Array(Data, false), ToUInt32Array(Key, false)), true);

    /// <summary>Enciphers the words in place; fewer than two words stay as they are.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        k = FourWords(k);
        uint z = v[n - 1], y, sum = 0;
        for (int q = 6 + 52 / n; q > 0; q--)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + MX(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n - 1] = unchecked(v[n - 1] + MX(sum, y, z, p, e, k));
        }
        return v;
    }

    /// <summary>Deciphers the words in place; fewer than two words stay as they are.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        k = FourWords(k);
        uint z, y = v[0];
        uint sum = unchecked((uint)(6 + 52 / n) * Delta);
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - MX(sum, y, z, p, e, k));
            }
            z = v[n - 1];
            y = v[0] = unchecked(v[0] - MX(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
        return v;
    }

    static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    static uint[] FourWords(uint[] k)
    {
        if (k.Length >= 4) return k;
        var padded = new uint[4];
        k.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>Little-endian words, the last one zero-padded; with <paramref name="IncludeLength"/> one more word holding the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        int n = (Data.Length + 3) / 4;
        var result = new uint[IncludeLength ? n + 1 : n];
        if (IncludeLength) result[n] = (uint)Data.Length;
        for (int i = 0; i < Data.Length; i++)
            result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        return result;
    }

    /// <summary>
    /// The bytes of the words; with <paramref name="IncludeLength"/> as many as the last word says.
    /// That count must be one the writer can produce for this many words, 4(n−1)−3 to 4(n−1):
    /// anything else means another key or a damaged file, never a shorter text.
    /// </summary>
    public static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        long count = (long)Data.Length << 2;
        if (IncludeLength)
        {
            long max = ((long)Data.Length - 1) * 4;
            long stored = Data.Length == 0 ? -1 : Data[^1];
            if (stored < max - 3 || stored > max)
                throw new InvalidDataException($"the stored length {stored} does not fit {Data.Length} words");
            count = stored;
        }
        var result = new byte[count];
        for (int i = 0; i < count; i++)
            result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
