/*
 * Checks the parsing of bracketed, comma-separated text into vectors and quaternions. For vectors,
 * wrong brackets or a wrong number of parts make TryParse return false, while a part that is not a
 * number throws even there. Parse throws in both cases shown for it, and the quaternion parser
 * fails wherever its steps first break.
 */
using System.Numerics;
using Vorlune;

namespace Client.Tests.Core.Extensions;

public sealed class ValueParsingTests
{
    /// <summary>
    /// The second row shows that spaces are optional and exponents are read: 3e2 becomes 300.
    /// Failing rows carry zeros because the out value must then be the zero vector.
    /// </summary>
    [Theory]
    [InlineData("(1, 2, 3)", true, 1f, 2f, 3f)]
    [InlineData("(1.5,-2,3e2)", true, 1.5f, -2f, 300f)]
    [InlineData("(1, 2)", false, 0f, 0f, 0f)]
    [InlineData("(1, 2, 3, 4)", false, 0f, 0f, 0f)]
    [InlineData("[1, 2, 3]", false, 0f, 0f, 0f)]
    [InlineData("1, 2, 3", false, 0f, 0f, 0f)]
    [InlineData("(", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    public void Vector3Texts(string text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, Vector3Extensions.TryParse(text, out var v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    [Fact]
    public void Vector2And4Texts()
    {
        Assert.True(Vector2Extensions.TryParse("(0.25, 8)", out var v2));
        Assert.Equal(new Vector2(0.25f, 8f), v2);
        // v2 still holds (0.25, 8) here, so the zero check after it proves that a failed call
        // overwrites the variable.
        Assert.False(Vector2Extensions.TryParse("(1, 2, 3)", out v2));
        Assert.Equal(Vector2.Zero, v2);
        Assert.Equal(new Vector4(1, 2, 3, 4), Vector4Extensions.Parse("(1, 2, 3, 4)"));
        Assert.False(Vector4Extensions.TryParse("(1, 2, 3)", out _));
    }

    [Fact]
    public void AVectorPartThatIsNotANumberRaisesAFormatError()
    {
        Assert.Throws<FormatException>(() => Vector3Extensions.TryParse("(1, x, 3)", out _));
        // "(1,)" has the right number of parts, so its empty second part reaches the number
        // conversion and throws.
        Assert.Throws<FormatException>(() => Vector2Extensions.TryParse("(1,)", out _));
    }

    [Theory]
    [InlineData("(1, 2)")]
    [InlineData("<1, 2, 3>")]
    public void ParseNamesTheFailingText(string text)
    {
        var error = Assert.Throws<FormatException>(() => Vector3Extensions.Parse(text));
        Assert.Contains(text, error.Message);
    }

    [Fact]
    public void QuaternionTextsReadXyzwAndFailInTheFailingStep()
    {
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), QuaternionExtensions.Parse("(0.1, 0.2, 0.3, 0.9)"));
        // The bracket characters are not compared, so a mismatched pair is accepted.
        Assert.Equal(new Quaternion(1, 2, 3, 4), QuaternionExtensions.Parse("[1,2,3,4}"));
        // Three parts fail on the access to the fourth, whereas "w" below is present and fails in
        // the conversion.
        Assert.Throws<IndexOutOfRangeException>(() => QuaternionExtensions.Parse("(1, 2, 3)"));
        Assert.Throws<FormatException>(() => QuaternionExtensions.Parse("(1, 2, 3, w)"));
    }
}
