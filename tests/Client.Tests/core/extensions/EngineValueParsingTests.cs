/*
 * Checks that Rect and Bounds values can be read back from their text forms. For bad text,
 * TryParse returns false with a zero value, while Parse throws a FormatException that quotes the
 * text.
 */
using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.Core.Extensions;

public sealed class EngineValueParsingTests
{
    /// <summary>
    /// Rect values cannot be attribute constants, so the cases come from a property instead of
    /// InlineData. The rejected texts lack the height, lack the parentheses, hold a letter for a
    /// number, or use capitalised labels.
    /// </summary>
    public static TheoryData<string, bool, Rect> RectTexts => new()
    {
        { "(x:1.00, y:2.00, width:3.00, height:4.00)", true, new Rect(1f, 2f, 3f, 4f) },
        { "(x:-0.5, y:0, width:1e3, height:7.25)", true, new Rect(-0.5f, 0f, 1000f, 7.25f) },
        { "(x:1.00, y:2.00, width:3.00)", false, Rect.zero },
        { "x:1.00, y:2.00, width:3.00, height:4.00", false, Rect.zero },
        { "(x:a, y:2.00, width:3.00, height:4.00)", false, Rect.zero },
        { "(X:1.00, Y:2.00, Width:3.00, Height:4.00)", false, Rect.zero },
    };

    [Theory]
    [MemberData(nameof(RectTexts))]
    public void RectTexts_AreRead(string text, bool ok, Rect expected)
    {
        Assert.Equal(ok, RectExtensions.TryParse(text, out var rect));
        Assert.Equal(expected, rect);
    }

    [Fact]
    public void RectParseFailsWithTheRectMessage()
    {
        var error = Assert.Throws<FormatException>(() => RectExtensions.Parse("(1, 2, 3, 4)"));
        Assert.Equal("The string (1, 2, 3, 4) can not convert to Rect.", error.Message);
        var rect = new Rect(1.25f, -2f, 30f, 0.5f);
        Assert.Equal(rect, RectExtensions.Parse(rect.ToString()));
    }

    [Fact]
    public void BoundsRoundTripThroughTheirTextForm()
    {
        // The constructor takes the full size but the text holds extents, which are half of it:
        // size 1 is written as 0.50, and parsing has to double it again.
        var bounds = new Bounds(new Vector3(1f, 2f, 3f), Vector3.One);
        var text = bounds.ToString();
        Assert.Equal("Center: (1.00, 2.00, 3.00), Extents: (0.50, 0.50, 0.50)", text);

        Assert.True(BoundsExtensions.TryParse(text, out var parsed));
        Assert.Equal(new Vector3(1f, 2f, 3f), parsed.center);
        Assert.Equal(new Vector3(0.5f), parsed.extents);
        Assert.Equal(Vector3.One, parsed.size);
        Assert.Equal(bounds, BoundsExtensions.Parse(text));
    }

    /// <summary>
    /// The cases are a centre with two components, a missing comma between the two parts, a letter
    /// for a number, and empty text.
    /// </summary>
    [Theory]
    [InlineData("Center: (1, 2), Extents: (0.5, 0.5, 0.5)")]
    [InlineData("Center: (1, 2, 3) Extents: (0.5, 0.5, 0.5)")]
    [InlineData("Center: (1, 2, z), Extents: (0.5, 0.5, 0.5)")]
    [InlineData("")]
    public void BadBoundsTextsGiveZeroBounds(string text)
    {
        Assert.False(BoundsExtensions.TryParse(text, out var bounds));
        Assert.Equal(default, bounds);
        Assert.Contains(text, Assert.Throws<FormatException>(() => BoundsExtensions.Parse(text)).Message);
    }
}
