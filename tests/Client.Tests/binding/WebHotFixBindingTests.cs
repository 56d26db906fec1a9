/*
 * Calls the script binding from Lua source run in a bare ScriptState, with no game booted, and
 * checks the results or error text on the C# side. The engine host is made before the script state
 * and outlives it. Static instances outlast a single test, so the repair button's is cleared on
 * disposal.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>The toolbox web calls' argument forms and the repair button as scripts reach them.</summary>
[Collection("Engine")]
public sealed class WebHotFixBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // A static, so without this a later test would see a button whose host is gone.
        FixButtonComponent.Instance = null;
        s.Dispose();
        host.Dispose();
    }

    [Theory]
    [InlineData("UtilToolbox.RequestGet()", "invalid arguments to method: UtilToolbox.RequestGet")]
    [InlineData("UtilToolbox.RequestPost('http://127.0.0.1:1/')", "invalid arguments to method: UtilToolbox.RequestPost")]
    [InlineData("UtilToolbox.RequestTranslate('u', 'd', 'k')", "invalid arguments to method: UtilToolbox.RequestTranslate")]
    public void Web_calls_with_another_argument_count_are_script_errors(string call, string message)
    {
        var error = Assert.Throws<Lua.LuaException>(() => s.Run(call));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_repair_button_is_reached_through_its_instance()
    {
        // Nothing here assigns Instance, so adding the component has to register it before the
        // script looks it up.
        var button = new GameObject("fix").AddComponent<FixButtonComponent>();
        var results = s.Run("""
            local fix = FixButtonComponent.Instance
            fix:SetOffset(1, 2)
            return fix:IsMessageBoxOpen(), fix.prefab == nil
            """);
        Assert.Same(button, FixButtonComponent.Instance);
        Assert.Equal(new object?[] { false, true }, results);
    }

    [Fact]
    public void Game_root_statics_answer_without_a_running_game()
    {
        Assert.Null(GameRoot.Instance);
        // Lua numbers come back as doubles, hence 0.0; the third value checks only that the
        // function is bound, without calling it.
        var results = s.Run("return GameRoot.Instance, GameRoot.GetEditorTimeStamp(), type(GameRoot.GetFixQueryUrl)");
        Assert.Equal(new object?[] { null, 0.0, "function" }, results);
    }
}
