/*
 * Pins how Utility.Converter treats text, bytes, Base64 and URL escapes, mostly at the edges:
 * missing input, partial ranges, short payloads and malformed escapes. Callers can tell from these
 * cases which failures give an empty string, which give null and which throw.
 */
using System.Text;
using GameFramework;

namespace Client.Tests.Assets.Framework;

public sealed class ConverterTests
{
    [Fact]
    public void MissingInputsGiveEmptyTexts()
    {
        Assert.Equal(string.Empty, Utility.Converter.GetString(null));
        Assert.Equal(string.Empty, Utility.Converter.GetString([0x41], (Encoding?)null));
        Assert.Equal(string.Empty, Utility.Converter.GetString(null, Encoding.ASCII));
        // Unlike the string results above, a missing encoding gives null here, not an empty array.
        Assert.Null(Utility.Converter.GetBytes("a", null));
    }

    [Fact]
    public unsafe void TextsRoundTripThroughUtf8()
    {
        var bytes = Utility.Converter.GetBytes("数据 ok");
        Assert.Equal("数据 ok", Utility.Converter.GetString(bytes));
        // The text takes 3 + 3 + 1 + 2 = 9 bytes in UTF-8, so the range starts at byte 7, clear of
        // the multi-byte characters.
        Assert.Equal("ok", Utility.Converter.GetString(bytes, bytes.Length - 2, 2));
        Assert.Equal("ok", Utility.Converter.GetString(bytes, bytes.Length - 2, 2, Encoding.ASCII));
        fixed (byte* p = bytes)
            Assert.Equal("数据 ok", Utility.Converter.GetString(p, bytes.Length));
        Assert.Equal("数据", Utility.Converter.FromBase64String(Utility.Converter.ToBase64String("数据")));
    }

    [Fact]
    public void Base64DecodeDropsThePaddingAndRemovesTheKey()
    {
        // Built as the encoder would: digit 2, two filler characters, then "hello" XOR the key.
        const string key = "k3y";
        var payload = new StringBuilder("2ab");
        var plain = "hello";
        // The key repeats every three characters, so the second "l" (index 3) is combined with "k"
        // again.
        for (var i = 0; i < plain.Length; i++)
            payload.Append((char)(plain[i] ^ key[i % key.Length]));
        var encoded = Utility.Converter.ToBase64String(payload.ToString());

        Assert.Equal("hello", Utility.Converter.Base64Decode(encoded, key));
        // The digit 9 asks to drop itself and nine more characters, but only three exist, so
        // nothing is left.
        Assert.Equal(string.Empty, Utility.Converter.Base64Decode(Utility.Converter.ToBase64String("9ab"), key));
        // A first character that is not a digit drops only itself.
        Assert.Equal("\u0003", Utility.Converter.Base64Decode(Utility.Converter.ToBase64String("xh"), "k"));
    }

    /// <summary>
    /// Text without any escape expects an empty result, not the source, and so does a lone trailing
    /// percent sign. A cut-off "%4" is read as the single hex digit 4.
    /// </summary>
    [Theory]
    [InlineData("plain text", "")]
    [InlineData("a%20b", "a b")]
    [InlineData("%41%42c", "ABc")]
    [InlineData("100%", "")]
    [InlineData("%4", "\u0004")]
    public void UrlDecodeReplacesEscapes(string source, string expected)
    {
        Assert.Equal(expected, Utility.Converter.UrlDecode(source));
    }

    [Fact]
    public void UrlDecodeOfANonHexEscapeFails()
    {
        Assert.Throws<FormatException>(() => Utility.Converter.UrlDecode("%zz"));
    }
}
