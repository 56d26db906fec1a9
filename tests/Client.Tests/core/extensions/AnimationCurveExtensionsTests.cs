/*
 * Checks the comma-separated text form of animation curves: writing with ToData, reading back with
 * TryParseFromData, and null for malformed text.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Core.Extensions;

public sealed class AnimationCurveExtensionsTests
{
    [Fact]
    public void TwoKeysGiveThirteenFieldsAndReadBackTheSame()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1.5f, 0.25f, -2f) { tangentMode = 3 },
            new Keyframe(2.75f, -0.1f, 1e-7f, 40000f) { tangentMode = 1 })
        {
            preWrapMode = WrapMode.Loop,
            postWrapMode = WrapMode.PingPong,
        };

        var data = curve.ToData();
        // Three header fields plus five per key: 3 + 2 * 5 = 13.
        Assert.Equal(13, data.Split(',').Length);
        Assert.DoesNotContain(" ", data);
        // The header holds the two wrap modes as numbers, Loop 2 and PingPong 4, and then the key
        // count.
        Assert.StartsWith("2,4,2,", data);

        var read = AnimationCurveExtensions.TryParseFromData(data);
        Assert.NotNull(read);
        Assert.Equal(WrapMode.Loop, read.preWrapMode);
        Assert.Equal(WrapMode.PingPong, read.postWrapMode);
        Assert.Equal(
            curve.keys.Select(k => (k.time, k.value, k.inTangent, k.outTangent, k.tangentMode)),
            read.keys.Select(k => (k.time, k.value, k.inTangent, k.outTangent, k.tangentMode)));
    }

    [Fact]
    public void AnEmptyCurveHasOnlyTheHeader()
    {
        var data = new AnimationCurve().ToData();
        Assert.Equal("8,8,0", data);
        Assert.Equal(0, AnimationCurveExtensions.TryParseFromData(data)!.length);
    }

    /// <summary>
    /// The cases in order: 12 fields where two keys need 13, a short header, a non-numeric wrap
    /// mode, a fractional count, one field too many, a non-numeric tangent, a fractional tangent
    /// mode, a negative count and empty text.
    /// </summary>
    [Theory]
    [InlineData("2,4,2,0,1.5,0.25,-2,3,2.75,-0.1,0,4")]
    [InlineData("2,4")]
    [InlineData("x,4,0")]
    [InlineData("2,4,1.5")]
    [InlineData("2,4,1,0,1,2,3,4,5")]
    [InlineData("2,4,1,0,1,2,x,0")]
    [InlineData("2,4,1,0,1,2,3,0.5")]
    [InlineData("2,4,-1")]
    [InlineData("")]
    public void MalformedTextsGiveNoCurve(string text)
    {
        Assert.Null(AnimationCurveExtensions.TryParseFromData(text));
    }
}
