namespace Client.Tests.Binding;

/// <summary>The script toolbox and the text helpers, called the way scripts call them.</summary>
[Collection("Engine")]
public sealed class ToolboxBindingTests : IDisposable
{
    private readonly ScriptState s = new();

    public void Dispose()
    {
        UtilToolbox.DelCacheData("binding-test", null);
        s.Dispose();
    }

    [Fact]
    public void Digests_and_text_helpers_answer_a_script()
    {
        var results = s.Run("""
            return MD52.GetMD5("abc"), StringUtil.GetCharacterCount("中文ab"), RegExMgr.IsChinese("中"),
                UtilToolbox.GetDirectoryName("a\\b\\c.txt")
            """);
        Assert.Equal(new object?[] { MD52.GetMD5("abc"), 4.0, true, "a/b" }, results);
        Assert.Equal(32, ((string)results[0]!).Length);
    }

    [Fact]
    public void Cached_script_values_come_back_until_deleted()
    {
        var results = s.Run("""
            local t = { 1 }
            UtilToolbox.CacheData("binding-test", t)
            local same = UtilToolbox.GetCacheData("binding-test") == t
            UtilToolbox.DelCacheData("binding-test", nil)
            return same, UtilToolbox.GetCacheData("binding-test")
            """);
        Assert.Equal(new object?[] { true, null }, results);
    }

    [Fact]
    public void Console_text_is_a_script_field()
    {
        var before = LuaConsole.szContent;
        try
        {
            var result = s.First("""
                LuaConsole.szContent = "Lua"
                LuaConsole.SendLuaCmdToCSharp("print(1)")
                return LuaConsole.szContent
                """);
            Assert.Equal("Lua\nprint(1)", result);
        }
        finally
        {
            LuaConsole.szContent = before;
        }
    }
}
