/*
 * Pins down the results of the StringTools helpers for versions, formatting, sizes, file names,
 * numbers and regular expressions. The helpers are called with plain values and need no engine
 * world, so the tests stand alone. Many rows are edge cases, since several helpers answer null or
 * 0 where a caller might expect an exception or an empty result.
 */
using CoreLocalFile;

namespace Tideline.Tests.Framework;

public class StringToolsTests
{
    /// <summary>
    /// Parts are compared as numbers from the left, so 1.2.10 beats 1.2.9 and 1.10 beats 1.3, which
    /// text order would reverse. An empty or null local version means an update is needed.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.3", "1.10", false)]
    [InlineData("1.10", "1.3", true)]
    [InlineData("1.2.1", "1.2", true)]   // the missing local part counts 0
    [InlineData("2.0", "2.0", false)]
    [InlineData("1.0", "", true)]
    [InlineData("1.0", null, true)]
    public void IsNeedUpdata_tells_whether_the_remote_version_is_newer(string remote, string? local, bool expected)
    {
        Assert.Equal(expected, StringTools.isNeedUpdata(remote, local));
    }

    [Fact]
    public void IsNeedUpdata_fails_on_a_part_that_is_not_a_number()
    {
        // The first parts are equal, so the comparison has to go on to "x", which cannot be
        // parsed.
        Assert.Throws<FormatException>(() => StringTools.isNeedUpdata("1.x", "1.0"));
    }

    /// <summary>
    /// The number of placeholders found sets how many indexes are tried, starting from 0, and an
    /// index without an argument leaves its placeholder in the text.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}", new object[] { "a" }, "a and {1}")]
    [InlineData("only {3}", new object[] { 0, 1, 2, 3 }, "only {3}")]   // one placeholder: only {0} is tried
    [InlineData("{0}{0}{1}", new object[] { 1, 2 }, "112")]             // three occurrences: {0}..{2} are tried
    [InlineData("no placeholders", new object[] { 1 }, "no placeholders")]
    [InlineData("{1}-{0}", new object[] { 1.5, "x" }, "x-1.5")]
    [InlineData("{x} {0}", new object[] { 7 }, "{x} 7")]
    public void Format_fills_placeholders_it_has_arguments_for(string text, object[] args, string expected)
    {
        Assert.Equal(expected, StringTools.Format(text, args));
    }

    [Fact]
    public void Format_fails_on_a_null_argument_that_it_uses()
    {
        Assert.Throws<ArgumentNullException>(() => StringTools.Format("{0}", new object?[] { null }));
        // With no arguments nothing is replaced, so the same text that failed above comes back
        // unchanged.
        Assert.Equal("{0}", StringTools.Format("{0}", Array.Empty<object>()));
    }

    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in
    /// kb and 1023.999 is written as 1024.00. Megabytes are the largest unit, so 3 GB gives
    /// 3072.00mb.
    /// </summary>
    [Theory]
    [InlineData(0, "0b")]
    [InlineData(1023, "1023b")]
    [InlineData(1024, "1.00kb")]
    [InlineData(1536, "1.50kb")]
    [InlineData(1048575, "1024.00kb")]
    [InlineData(5 * 1048576, "5.00mb")]
    [InlineData(3L * 1024 * 1048576, "3072.00mb")]
    public void GetSizeStr_writes_bytes_kilobytes_and_megabytes(long size, string expected)
    {
        Assert.Equal(expected, StringTools.GetSizeStr(size));
    }

    /// <summary>
    /// A trailing point gives no extension but is still removed. A leading point does give an
    /// extension, yet the name is kept whole rather than cut to nothing.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "c", "a.b")]
    [InlineData("noext", null, "noext")]
    [InlineData("file.", null, "file")]
    [InlineData(".hidden", "hidden", ".hidden")]
    public void Extension_helpers_split_at_the_last_point(string name, string? ext, string withoutExt)
    {
        Assert.Equal(ext, StringTools.GetExName(name));
        Assert.Equal(withoutExt, StringTools.RemoveExName(name));
    }

    /// <summary>
    /// Digits are required before the point but not after it, so "12." passes and ".5" does not.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("-12", true)]
    [InlineData("12.", true)]
    [InlineData("12.5", true)]
    [InlineData(".5", false)]
    [InlineData("1e5", false)]
    [InlineData("+1", false)]
    [InlineData("", false)]
    public void IsNumber_accepts_optional_minus_digits_and_optional_decimals(string text, bool expected)
    {
        Assert.Equal(expected, StringTools.IsNumber(text));
    }

    [Fact]
    public void Regex_helpers_give_null_for_empty_inputs_and_no_match()
    {
        Assert.Equal("42", StringTools.GetFirstMatch("id=42;id=7", "[0-9]+"));
        Assert.Null(StringTools.GetFirstMatch("abc", "[0-9]+"));
        // The pattern x* matches at the start of "abc" with length zero, which is reported as
        // null.
        Assert.Null(StringTools.GetFirstMatch("abc", "x*")); // an empty match is no result
        Assert.Null(StringTools.GetFirstMatch("", "a"));
        Assert.Equal(new[] { "42", "7" }, StringTools.GetAllMatchs("id=42;id=7", "[0-9]+"));
        Assert.Equal(new List<string> { "42", "7" }, StringTools.GetAllMatchs2("id=42;id=7", "[0-9]+"));
        Assert.Null(StringTools.GetAllMatchs("abc", "[0-9]+"));
        // A null pattern is answered with null, not an exception.
        Assert.Null(StringTools.GetAllMatchs2("abc", null));
        Assert.Equal(new[] { "a", "b", "c" }, StringTools.Split("a1b22c", "[0-9]+"));
        Assert.Equal(new List<string> { "a", "b" }, StringTools.Split2("a,b", ","));
        Assert.Null(StringTools.Split("abc", ""));
        Assert.Equal("a-b-c", StringTools.Replace("a1b22c", "[0-9]+", "-"));
        // An empty replacement counts as an empty input, so the result is null and not "ac".
        Assert.Null(StringTools.Replace("abc", "b", ""));
    }

    [Fact]
    public void SplitStr_keeps_empty_parts()
    {
        // The doubled separator and the one at the end each yield an empty string, so positions in
        // the result stay meaningful.
        Assert.Equal(new[] { "a", "", "b", "" }, StringTools.SplitStr("a&&b&", '&'));
        // Empty text gives null, not an array with one empty part, so callers must check before
        // indexing.
        Assert.Null(StringTools.SplitStr("", '&'));
    }

    [Fact]
    public void Small_text_helpers()
    {
        // A \r\n pair, a lone \r and a lone \n are each removed with nothing put in their place.
        Assert.Equal("abcd", StringTools.RemoveReturn("a\r\nb\rc\nd"));
        Assert.Equal("a/b/c", StringTools.ChangePathFormat("a\\b/c"));
        Assert.Equal(0x6D77, StringTools.String2Unicode("海"));
        Assert.Equal(65, StringTools.String2Unicode("A"));
        Assert.Equal(new[] { 65, 0x6D77 }, StringTools.String2Unicodes("A海"));
        Assert.Equal(3, StringTools.GetValue(new[] { "1", "3" }, 1));
        // Index 5 lies past the end of the array and gives 0, which a caller cannot tell from a
        // stored "0".
        Assert.Equal(0, StringTools.GetValue(new[] { "1", "3" }, 5));
        Assert.Same(StringTools.Instance, StringTools.Instance);
    }
}
