/*
 * Checks the text helpers that need no engine: MD5 as hex text and as a number, finding and
 * replacing runs of characters, and string counts and positions. Most cases are fixed pairs of
 * input and expected output; only the file digest touches the disk, with a temporary file it
 * deletes itself.
 */
namespace Client.Tests.Toolbox;

/// <summary>Digests, text patterns, unit counts and the console text the scripts use.</summary>
public sealed class TextHelperTests
{
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md52IsTheLowerCaseHexDigestOfUtf8Bytes(string text, string expected) =>
        Assert.Equal(expected, MD52.GetMD5(text));

    [Fact]
    public void Md5NumberIsTheDigestsFirstFourBytesLittleEndian()
    {
        // MD5("abc") starts 90 01 50 98.
        Assert.Equal(0x98500190u, MD5.GetMD5FromString("abc"));
    }

    [Fact]
    public void Md5OfAFileMatchesTheTextAndWrapsReadFailures()
    {
        var path = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "abc");
        try
        {
            Assert.Equal(0x98500190u, MD5.GetMD5FromFile(path));
        }
        finally
        {
            File.Delete(path);
        }

        // The file is gone by now, so the read fails. The helper throws an IOException whose text
        // is its prefix followed by the inner message, with the cause kept as InnerException.
        var error = Assert.Throws<IOException>(() => MD5.GetMD5FromFile(path));
        Assert.StartsWith("GetMD5FromFile fail:", error.Message);
        Assert.IsType<FileNotFoundException>(error.InnerException);
        Assert.EndsWith(error.InnerException.Message, error.Message);
    }

    /// <summary>
    /// A whole run gives one replacement, so two characters become a single "*". The last row holds
    /// 龥, U+9FA5, at the upper end of the range.
    /// </summary>
    [Theory]
    [InlineData("你好abc世界", "*", "*abc*", true)]
    [InlineData("plain text 123", "*", "plain text 123", false)]
    [InlineData("", "*", "", false)]
    [InlineData("龥一", "#", "#", true)]
    public void ChineseRunsAreFoundAndReplaced(string content, string replace, string replaced, bool has)
    {
        Assert.Equal(has, RegExMgr.IsChinese(content));
        Assert.Equal(replaced, RegExMgr.ReplaceChinese(content, replace));
    }

    /// <summary>
    /// Only ASCII letters and digits count beside the Chinese characters: in "Ünï" just the n is
    /// replaced, and full-width punctuation stays.
    /// </summary>
    [Theory]
    [InlineData("你好 ab1 世界!", "_", "_ _ _!", true)]
    [InlineData("!@# ；。", "_", "!@# ；。", false)]
    [InlineData("Ünï", "_", "Ü_ï", true)]
    public void ChineseLetterDigitRunsAreFoundAndReplaced(string content, string replace, string replaced, bool has)
    {
        Assert.Equal(has, RegExMgr.IsChineseEnglishNumber(content));
        Assert.Equal(replaced, RegExMgr.ReplaceChineseEnglishNumber(content, replace));
    }

    [Fact]
    public void StringUtilCountsTextUnitsNotBytes()
    {
        Assert.Equal(3, StringUtil.GetCharacterCount("你好吗"));
        Assert.Equal("好吗", StringUtil.Substring("你好吗", 1, 2));
        // The match starts at text unit 4; counted in UTF-8 bytes it would be 8.
        Assert.Equal(4, StringUtil.LastIndexOf("中a中b中c", "中c"));
        Assert.Equal(-1, StringUtil.LastIndexOf("中文", "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtil.Substring("你好", 1, 5));
    }
}
