/*
 * Checks that EngineLog.Format puts an entry on a single line by escaping the breaks in its
 * message and joining its stack lines with bars.
 */
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>One log entry is one console line, whatever its message holds.</summary>
public class EngineLogFormatTests
{
    /// <summary>
    /// A stack's final newline still yields a closing bar, as in the last case, while an empty
    /// stack adds nothing.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "plain", "", "[Info] plain")]
    [InlineData(LogLevel.Info, "a\nb", "", "[Info] a\\nb")]
    [InlineData(LogLevel.Warning, "a\r\n[Error] b", "", "[Warning] a\\r\\n[Error] b")]
    [InlineData(LogLevel.Info, "a\u2028b\u0085c\fd\ve", "", "[Info] a\\u2028b\\u0085c\\u000cd\\u000be")]
    [InlineData(LogLevel.Error, "x\ny", "at A\nat B\n", "[Error] x\\ny | at A | at B |")]
    public void Line_breaks_in_a_message_are_escaped(LogLevel level, string message, string stack, string line)
    {
        var formatted = EngineLog.Format(new LogEntry(level, message, stack, 1));
        Assert.Equal(line, formatted);
        Assert.Equal(-1, formatted.IndexOfAny(['\n', '\r', '\u2028', '\u0085', '\f', '\v']));
    }
}
