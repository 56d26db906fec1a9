/*
 * Checks that Lua can use the button and toggle companions: subscribing to events, removing a
 * handler and setting fields. Engine objects are built in C#, handed over as script globals and
 * then driven from C#, and the outcome is read from both sides.
 */
using System.Numerics;
using Client.Tests.Binding;
using Client.Tests.UI.Extensions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Widgets;

/// <summary>The button and toggle companions as scripts reach them.</summary>
[Collection("Engine")]
public sealed class WidgetBindingTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        ui.Dispose();
    }

    [Fact]
    public void A_script_hears_the_button_states_until_it_stops_listening()
    {
        var button = ui.Add<ButtonEx>("Ok", new Vector2(100f, 40f));
        s.State["button"] = button;
        // The press handler is a named global because Remove needs the same function that Add was
        // given.
        s.Run("""
            heard = ""
            function pressed() heard = heard .. "p" end
            button.ToPressedEvent:Add(pressed)
            button.ToHighlightedEvent:Add(function() heard = heard .. "h" end)
            """);
        var left = new PointerEventData(null) { button = PointerEventData.InputButton.Left };
        button.OnPointerEnter(left);
        button.OnPointerDown(left);
        s.Run("button.ToPressedEvent:Remove(pressed)");
        button.OnPointerUp(left);
        button.OnPointerDown(left);

        // Enter gives "h" and the press "p". After the removal the release gives "h" again, and
        // the second press gives nothing.
        Assert.Equal("hph", s.State["heard"]);
    }

    [Fact]
    public void A_script_sets_up_companions_through_their_fields()
    {
        var toggle = ui.Add<Toggle>("Toggle", new Vector2(40f, 40f));
        toggle.gameObject.SetActive(false);
        toggle.isOn = false;
        var activator = toggle.gameObject.AddComponent<ToggleActivator>();
        var color = toggle.gameObject.AddComponent<ToggleColor>();
        var target = new GameObject("target");
        s.State["activator"] = activator;
        s.State["color"] = color;
        s.State["target"] = target;
        // Run while the toggle is inactive, so the companions wake with these values. The script
        // table becomes the object list, and the enum is reached through its declaring type.
        s.Run("""
            activator.activesOnly = { target }
            activator.transitionMode = Vorlune.ToggleActivator.TransitionModeEnum.Instant
            color.transitTime = 0
            """);
        // Switched off first, so that being active at the end can only come from the activator.
        target.SetActive(false);
        toggle.gameObject.SetActive(true);
        ui.Step();
        toggle.isOn = true;

        Assert.True(target.activeSelf);
        // The script sees the toggle that the activator found by itself, and the untouched
        // autoHide is true by default.
        Assert.Equal(new object?[] { true, 0.0, true }, s.Run("return activator.toggle ~= nil, color.transitTime, color.autoHide"));
    }
}
