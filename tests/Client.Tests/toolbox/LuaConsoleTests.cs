/*
 * Checks that each line sent to the console is added to its static text after a line feed, and
 * puts the earlier text back afterwards.
 */
namespace Client.Tests.Toolbox;

[Collection("Engine")]
public sealed class LuaConsoleTests
{
    [Fact]
    public void SentLinesAreAppendedAfterALineFeed()
    {
        var before = LuaConsole.szContent;
        try
        {
            LuaConsole.szContent = "Lua";
            LuaConsole.SendLuaCmdToCSharp("print(1)");
            LuaConsole.SendLuaCmdToCSharp("中文");
            Assert.Equal("Lua\nprint(1)\n中文", LuaConsole.szContent);
        }
        finally
        {
            LuaConsole.szContent = before;
        }
    }
}
