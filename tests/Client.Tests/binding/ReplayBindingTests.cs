/*
 * Checks how replay enums, joystick events and the call monitor appear to Lua. Enum values arrive
 * as plain numbers, Lua functions are attached to a C# joystick component, and the monitor class
 * must be absent.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>The replay state, joystick listeners and the call monitor switch as scripts use them.</summary>
[Collection("Engine")]
public sealed class ReplayBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Replay_state_and_its_enums_are_script_numbers()
    {
        var results = s.Run("""
            return ReplaySystem.GetState() == ReplaySystem.StateMode.IDLE, ReplaySystem.RecordType.JOYSTICK_TOUCH,
                ReplaySystem.ActionType.End
            """);
        Assert.Equal(new object?[] { true, 3.0, 2.0 }, results);
    }

    [Fact]
    public void Joystick_listeners_added_by_a_script_get_the_drag_and_touch_values()
    {
        var joystick = new GameObject("stick").AddComponent<UIJoystick>();
        s.State["stick"] = joystick;
        s.Run("""
            dragged, touched = nil, nil
            stick:AddDragBeginListener(function(x, y) dragged = x + y end)
            stick:AddIsTouchedListener(function(on, finger) touched = tostring(on) .. finger end)
            stick.eventInterval = 0.5
            """);
        // Invoking the delegates directly takes the place of touch input: 1.5 + 2 gives 3.5, and
        // finger 2 is joined to the text as an integer, giving true2.
        joystick.OnDragBegin!(1.5f, 2f);
        joystick.OnIsTouched!(true, 2);
        Assert.Equal(3.5, s.State["dragged"]);
        Assert.Equal("true2", s.State["touched"]);
        Assert.Equal(0.5f, joystick.eventInterval);
    }

    [Fact]
    public void The_call_monitor_is_not_a_script_class()
    {
        // rawget skips any metatable on _G, while the pcall uses ordinary lookup and must fail;
        // the range drops the error message that pcall returns after false.
        Assert.Equal(new object?[] { null, false }, s.Run("return rawget(_G, 'LuaMonitor'), pcall(function() return LuaMonitor.Start end)")[..2]);
    }
}
