/*
 * Pins Hash128 to fixed values: its text form, parsing, validity, hash code and MD5 digest.
 */
namespace Engine.Tests.Assets;

public class Hash128Tests
{
    [Fact]
    public void TextFormRoundTripsAndIsLowerCaseHexInByteOrder()
    {
        // Each word is stored low byte first, so 0x04030201 prints as 01020304 and the sixteen
        // bytes read 01 up to 10 in hex.
        var hash = new Hash128(0x04030201, 0x08070605, 0x0c0b0a09, 0x100f0e0d);
        Assert.Equal("0102030405060708090a0b0c0d0e0f10", hash.ToString());
        Assert.Equal(hash, Hash128.Parse(hash.ToString()));
        Assert.Equal(hash, Hash128.Parse("0102030405060708090A0B0C0D0E0F10"));
        Assert.True(hash.isValid);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("xyz")]
    [InlineData("0102030405060708090a0b0c0d0e0f1011")]
    public void BadTextGivesTheInvalidHash(string? text)
    {
        // The longest case has 34 digits, one byte more than fits, and is refused rather than cut
        // short.
        var hash = Hash128.Parse(text);
        Assert.False(hash.isValid);
        Assert.Equal(default, hash);
    }

    /// <summary>
    /// The one byte given lands in the low byte of the first word.
    /// </summary>
    [Fact]
    public void ShortTextFillsTheLeadingBytes() =>
        Assert.Equal(new Hash128(0xab, 0, 0, 0), Hash128.Parse("ab"));

    [Fact]
    public void HashCodeIsTheXorOfTheFourWords()
    {
        // The words share no set bits, so their XOR sets all 32.
        var hash = new Hash128(0x11111111, 0x22222222, 0x44444444, 0x88888888);
        Assert.Equal(unchecked((int)0xffffffff), hash.GetHashCode());
        Assert.Equal(0, default(Hash128).GetHashCode());
    }

    [Fact]
    public void ComputeIsTheMd5DigestOfTheBytes() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Hash128.Compute("abc"u8).ToString());
}
