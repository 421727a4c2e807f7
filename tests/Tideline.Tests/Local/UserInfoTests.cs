/*
 * Tests how AccountInfoHelper stores a text enciphered under userInfoKey and reads it back, with a
 * second implementation of the cipher to compare against. The plain layout is the UTF-8 text,
 * zero-filled to whole 32-bit words, then one word with its length in bytes. In some tests the
 * store writes and the reference checks; in another the reference builds a file with a chosen
 * length and the store reads it. The key comes from the static AppConfig.appConfig, so a test that
 * needs another one sets it before the call.
 */
using System.Text;
using CoreBase;
using CoreLocalFile;
using Tideline.Engine;

namespace Tideline.Tests.Local;

/// <summary>
/// Block TEA, corrected, written from its published description independently of the store's code:
/// n &gt; 0 enciphers n words, n &lt; 0 deciphers -n words.
/// </summary>
static class ReferenceBlockTea
{
    /// <summary>
    /// Works in place. With n of -1, 0 or 1 the words stay as they are, since the cipher needs at
    /// least two. The key must have four words, because the index into it runs from 0 to 3.
    /// </summary>
    public static void Run(uint[] v, int n, uint[] key)
    {
        const uint delta = 0x9e3779b9;
        uint y, z, sum;
        uint p, rounds, e;
        // Reads y, z, sum, p and e as they stand at the call, so each step below has to set them
        // first. Overflow wraps, as the cipher requires.
        uint Mx() => unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ e] ^ z)));
        if (n > 1)
        {
            // Integer division: 4 words take 6 + 13 = 19 rounds, and more than 52 words take 6.
            rounds = (uint)(6 + 52 / n);
            sum = 0;
            z = v[n - 1];
            y = 0;
            p = 0;
            do
            {
                sum = unchecked(sum + delta);
                e = (sum >> 2) & 3;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] = unchecked(v[p] + Mx());
                }
                // The words form a ring, so the last one's right neighbour is the first, already
                // changed in this round. The loop has left p at n - 1, which Mx uses.
                y = v[0];
                z = v[n - 1] = unchecked(v[n - 1] + Mx());
            } while (--rounds > 0);
        }
        else if (n < -1)
        {
            n = -n;
            rounds = (uint)(6 + 52 / n);
            // Starts from the sum at which enciphering ended and counts back to zero, undoing the
            // rounds in reverse.
            sum = unchecked(rounds * delta);
            y = v[0];
            z = 0;
            p = 0;
            do
            {
                e = (sum >> 2) & 3;
                // Runs from the last word down and leaves p at 0 for the first word, which is
                // undone last.
                for (p = (uint)n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] = unchecked(v[p] - Mx());
                }
                z = v[n - 1];
                y = v[0] = unchecked(v[0] - Mx());
                sum = unchecked(sum - delta);
            } while (--rounds > 0);
        }
    }

    /// <summary>The six-letter key as UTF-16LE, three little-endian words and a zero.</summary>
    public static uint[] KeyWords(string key)
    {
        var b = Encoding.Unicode.GetBytes(key);
        return new[] { BitConverter.ToUInt32(b, 0), BitConverter.ToUInt32(b, 4), BitConverter.ToUInt32(b, 8), 0u };
    }

    public static uint[] Words(byte[] bytes)
    {
        // Rounds up: 9 bytes give 3 words, and the bytes not filled stay zero.
        var words = new uint[(bytes.Length + 3) / 4];
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return words;
    }

    public static byte[] Bytes(uint[] words)
    {
        // Keeps the zero filling; only the length word tells where the text ends.
        var bytes = new byte[words.Length * 4];
        Buffer.BlockCopy(words, 0, bytes, 0, bytes.Length);
        return bytes;
    }
}

[Collection("Engine")]
public sealed class UserInfoTests : IDisposable
{
    const string Key = "Harbor";
    readonly TestWorld _world = new();

    public UserInfoTests() => AppConfig.appConfig = new AppConfig { userInfoKey = Key };

    public void Dispose() => _world.Dispose();

    string FilePath(string name = "player.json") => AccountInfoHelper.UserInfoPath + name;

    [Fact]
    public void The_folder_is_LocalFile_UserInfo_under_the_persistent_folder()
    {
        Assert.Equal(_world.PersistentPath + "/LocalFile/UserInfo/", AccountInfoHelper.UserInfoPath);
    }

    [Fact]
    public void The_shipped_configuration_carries_a_usable_key()
    {
        // Replaces the test key with the shipped one, so the round trip shows that the setting is
        // accepted.
        _world.CopyRepoContent("Resources/appConfig.asset.json");
        AppConfig.appConfig = BuiltInResources.Load<AppConfig>("appConfig");
        var path = FilePath();
        AccountInfoHelper.SaveUserJsonFile(path, "{\"uid\":7}");
        Assert.Equal("{\"uid\":7}", AccountInfoHelper.ReadUserJsonFile(path));
    }

    /// <summary>
    /// The third text has 28 bytes in UTF-8, as each Chinese character takes three: 7 words and the
    /// length word make 32 bytes.
    /// </summary>
    [Theory]
    [InlineData("a", 8)]
    [InlineData("abcdefgh", 12)]
    [InlineData("{\"name\":\"船长\",\"level\":12}", 32)]
    public void A_text_is_stored_as_its_words_and_a_length_word_enciphered_as_the_reference_does(string text, int fileLength)
    {
        var path = FilePath();
        AccountInfoHelper.SaveUserJsonFile(path, text);

        var stored = File.ReadAllBytes(path);
        Assert.Equal(fileLength, stored.Length);

        var plain = Encoding.UTF8.GetBytes(text);
        var expected = ReferenceBlockTea.Words(plain).Append((uint)plain.Length).ToArray();
        ReferenceBlockTea.Run(expected, expected.Length, ReferenceBlockTea.KeyWords(Key));
        Assert.Equal(ReferenceBlockTea.Bytes(expected), stored);

        // Also deciphers the store's bytes with the reference, so agreement does not rest on the
        // enciphering direction alone.
        var words = ReferenceBlockTea.Words(stored);
        ReferenceBlockTea.Run(words, -words.Length, ReferenceBlockTea.KeyWords(Key));
        Assert.Equal((uint)plain.Length, words[^1]);

        Assert.Equal(text, AccountInfoHelper.ReadUserJsonFile(path));
    }

    [Fact]
    public void The_empty_text_is_an_empty_file_and_reads_back_without_an_error()
    {
        using var log = EngineLog.Capture();
        var path = FilePath();
        AccountInfoHelper.SaveUserJsonFile(path, "");
        // The empty text gets no length word, and a file that was never written reads the same
        // way.
        Assert.Empty(File.ReadAllBytes(path));
        Assert.Equal("", AccountInfoHelper.ReadUserJsonFile(path));
        Assert.Equal("", AccountInfoHelper.ReadUserJsonFile(FilePath("never-written.json")));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>A file enciphered by the reference with a chosen length word over three data words.</summary>
    [Theory]
    [InlineData(9u, "abcdefghi")]    // 4(n−1)−3 with n = 4 words read
    [InlineData(12u, "abcdefghijkl")] // 4(n−1)
    [InlineData(8u, null)]           // shorter than the writer makes for four words: not a cut text
    [InlineData(2u, null)]
    [InlineData(13u, null)]          // longer than the data
    [InlineData(uint.MaxValue, null)]
    public void The_stored_length_must_be_one_the_writer_produces(uint lengthWord, string? expected)
    {
        // Three data words come only from texts of 9 to 12 bytes: 8 bytes would fill two words and
        // 13 would need four.
        var words = ReferenceBlockTea.Words(Encoding.UTF8.GetBytes("abcdefghijkl")).Append(lengthWord).ToArray();
        ReferenceBlockTea.Run(words, words.Length, ReferenceBlockTea.KeyWords(Key));
        var path = FilePath();
        // The file is written without the store, so the folder has to be made by hand.
        Directory.CreateDirectory(AccountInfoHelper.UserInfoPath);
        File.WriteAllBytes(path, ReferenceBlockTea.Bytes(words));

        using var log = EngineLog.Capture();
        var text = AccountInfoHelper.ReadUserJsonFile(path);
        Assert.Equal(expected ?? "", text);
        Assert.Equal(expected is null, log.Contains("RwUserInfo Read filePath:" + path + " erroInfo:", LogLevel.Error));
    }

    [Theory]
    [InlineData(14)] // not a multiple of four: read as if padded with zeros
    [InlineData(12)]
    [InlineData(8)]
    [InlineData(5)]
    public void A_truncated_file_reads_as_the_empty_text_with_the_error_line(int keep)
    {
        var path = FilePath();
        AccountInfoHelper.SaveUserJsonFile(path, "{\"gold\":100}"); // 12 bytes: 16 stored
        // Cutting changes the last word or the number of words. By the reference's rule, 3 words
        // are deciphered in 23 rounds where 4 were enciphered in 19, so the length word no longer
        // comes out right.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..keep]);

        using var log = EngineLog.Capture();
        Assert.Equal("", AccountInfoHelper.ReadUserJsonFile(path));
        Assert.True(log.Contains("RwUserInfo Read filePath:" + path + " erroInfo:", LogLevel.Error));
    }

    [Fact]
    public void A_file_written_with_another_key_reads_as_the_empty_text_and_the_text_is_not_logged()
    {
        var path = FilePath();
        AccountInfoHelper.SaveUserJsonFile(path, "{\"token\":\"s3cr3t-session\"}");
        AppConfig.appConfig = new AppConfig { userInfoKey = "Anchor" };

        using var log = EngineLog.Capture();
        Assert.Equal("", AccountInfoHelper.ReadUserJsonFile(path));
        Assert.True(log.Contains("RwUserInfo Read filePath:" + path, LogLevel.Error));
        // Looks through entries of all levels for the text and for both keys.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cr3t") || e.Message.Contains("Anchor") || e.Message.Contains(Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Harbo")]
    [InlineData("Harbor1")]
    [InlineData("Harb0r")]
    [InlineData("Härbor")]
    public void A_key_setting_that_is_not_six_ascii_letters_is_refused(string key)
    {
        AppConfig.appConfig = new AppConfig { userInfoKey = key };
        Assert.Throws<InvalidOperationException>(() => AccountInfoHelper.SaveUserJsonFile(FilePath(), "{}"));
        // The key has to be checked before the file is opened, or a refused save would leave one
        // behind.
        Assert.False(File.Exists(FilePath()));
    }

    [Fact]
    public void Saving_replaces_a_plain_file_that_stands_where_the_folder_belongs()
    {
        Directory.CreateDirectory(PathDefine.userInfo);
        // Without its trailing slash the folder's path can name a file, which the first save then
        // has to replace with a folder.
        File.WriteAllText(AccountInfoHelper.UserInfoPath.TrimEnd('/'), "in the way");
        AccountInfoHelper.SaveUserJsonFile(FilePath(), "{\"v\":1}");
        AccountInfoHelper.SaveUserJsonFile(FilePath(), "{\"v\":2}");
        Assert.Equal("{\"v\":2}", AccountInfoHelper.ReadUserJsonFile(FilePath()));
        // The second save has to overwrite the first and leave no helper file beside it.
        Assert.Single(Directory.GetFiles(AccountInfoHelper.UserInfoPath));
    }
}
