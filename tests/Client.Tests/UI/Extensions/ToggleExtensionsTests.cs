/*
 * Covers the callback helpers for toggles, sliders and input fields. A toggle's click listener
 * replaces earlier listeners and reports only switching on, while value and end-edit listeners are
 * added beside those already there. The tests drive the widgets by setting their values or
 * invoking their events.
 */
using System.Numerics;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

[Collection("Engine")]
public sealed class ToggleExtensionsTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_click_listener_runs_only_when_switched_on_and_not_again_from_inside_itself()
    {
        var toggle = ui.Add<Toggle>("Option", new Vector2(40f, 40f));
        toggle.isOn = false;
        var earlier = 0;
        // This listener must be gone once AddClickListener has run, so its count stays 0.
        toggle.onValueChanged.AddListener(_ => earlier++);
        var calls = new List<bool>();
        toggle.AddClickListener(on =>
        {
            calls.Add(on);
            // Switching off and on again from the callback is ignored.
            toggle.isOn = false;
            toggle.isOn = true;
        });

        // On calls the callback, whose own off and on are ignored and leave the toggle on; off is
        // not reported; on calls it again. That makes two entries, both true.
        toggle.isOn = true;
        toggle.isOn = false;
        toggle.isOn = true;

        Assert.Equal([true, true], calls);
        Assert.Equal(0, earlier);
    }

    [Fact]
    public void Value_listeners_keep_the_earlier_ones()
    {
        var toggle = ui.Add<Toggle>("Option", new Vector2(40f, 40f));
        toggle.isOn = false;
        var seen = new List<string>();
        toggle.AddValueChangedListener(on => seen.Add($"a{on}"));
        toggle.AddValueChangedListener(on => seen.Add($"b{on}"));
        var slider = ui.Add<Slider>("Volume", new Vector2(100f, 20f));
        slider.AddValueChangedListener(v => seen.Add($"s{v}"));
        var field = ui.Add<InputField>("Name", new Vector2(100f, 20f));
        field.AddEndEditListener(text => seen.Add($"e{text}"));

        toggle.isOn = true;
        slider.value = 0.5f;
        // The event is invoked directly, so no typing or focus is needed.
        field.onEndEdit.Invoke("hi");

        Assert.Equal(["aTrue", "bTrue", "s0.5", "ehi"], seen);
    }
}
