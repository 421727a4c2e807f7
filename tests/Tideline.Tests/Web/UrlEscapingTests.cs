using Tideline.Engine.Web;

namespace Tideline.Tests.Web;

public sealed class UrlEscapingTests
{
    [Theory]
    [InlineData("plain-text_1.2~", "plain-text_1.2~")]                   // unreserved characters stay
    [InlineData("a b&c=d+e", "a%20b%26c%3Dd%2Be")]                      // what would split or change a query
    [InlineData("?#/%", "%3F%23%2F%25")]                                 // what would end it or read as an escape
    [InlineData("你好 ü", "%E4%BD%A0%E5%A5%BD%20%C3%BC")]               // UTF-8 bytes
    [InlineData("", "")]
    public void Escaping_keeps_only_unreserved_characters(string text, string escaped) => Assert.Equal(escaped, UrlEscaping.Escape(text));

    [Fact]
    public void An_unpaired_surrogate_goes_out_as_the_replacement_character() =>
        Assert.Equal("%EF%BF%BDx", UrlEscaping.Escape(new string(['\ud800', 'x'])));
}
