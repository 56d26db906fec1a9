/*
 * Checks that ToLiteral escapes control characters, quotes and backslashes, leaves other text such
 * as Chinese alone and adds no surrounding quotes.
 */
namespace Client.Tests.Core.Extensions;

public sealed class StringExtensionsTests
{
    [Theory]
    [InlineData("a\tb\"c", "a\\tb\\\"c")]
    [InlineData("\0\a\b\t\n\v\f\r", "\\0\\a\\b\\t\\n\\v\\f\\r")]
    [InlineData("it's \\ 中文", "it\\'s \\\\ 中文")]
    [InlineData("", "")]
    public void ToLiteralEscapesWithoutQuotes(string text, string expected)
    {
        Assert.Equal(expected, text.ToLiteral());
    }
}
