/*
 * Drives the UI widgets with simulated mouse and keyboard input and checks the values, events and
 * layout that result. Each test builds its widgets under the fixture's canvas, attaches listeners
 * that append to a local list, and steps once before sending input. Clicks and key presses then go
 * through the fixture or the static InputState, and the lists show which events were raised and in
 * what order. xUnit makes a new instance of the class for each test, so the fixture and its canvas
 * are not carried from one test to the next.
 */
using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because InputState is
/// static and would be shared between them.
/// </summary>
[Collection("Engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Target : MonoBehaviour
    {
        /// <summary>
        /// Stored and run-time listeners both write to this one list, so it shows their order
        /// relative to each other.
        /// </summary>
        public readonly List<string> calls = new();

        /// <summary>
        /// Found through the string "Clicked" in SceneJsonFields, so a rename here compiles but
        /// breaks the stored listener.
        /// </summary>
        public void Clicked() => calls.Add("stored");

        public void Named(string value) => calls.Add("stored " + value);
    }

    [Fact]
    public void Removing_run_time_listeners_keeps_the_stored_ones_which_run_first()
    {
        var button = ui.Add<Image>("Button", new Vector2(100f, 100f)).gameObject.AddComponent<Button>();
        var target = button.gameObject.AddComponent<Target>();
        // The stored calls are put in place before any AddListener, as they would be on a loaded
        // scene object.
        SceneJsonFields(button.onClick, target);
        var log = target.calls;
        button.onClick.AddListener(() => log.Add("old"));
        // Must drop "old" but leave the two stored calls alone; the listener added next shows that
        // the event still accepts new ones.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => log.Add("new"));
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        Assert.Equal(["stored", "stored x", "new"], log);
    }

    /// <summary>
    /// Writes the private field m_PersistentCalls by reflection. If that field is renamed, GetField
    /// returns null and SetValue throws, so every rename has to be made here too.
    /// </summary>
    private static void SceneJsonFields(EngineEvent e, Object target)
    {
        // The listeners a scene file stores: the field layout the serialiser reads.
        var group = new PersistentCallGroup();
        group.m_Calls.Add(new PersistentCall { m_Target = target, m_MethodName = "Clicked", m_Mode = PersistentListenerMode.Void });
        // In String mode the argument comes from the cache rather than from the event, so
        // Named("x") logs "stored x".
        group.m_Calls.Add(new PersistentCall { m_Target = target, m_MethodName = "Named", m_Mode = PersistentListenerMode.String, m_Arguments = new ArgumentCache { m_StringArgument = "x" } });
        typeof(EngineEventBase).GetField("m_PersistentCalls", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(e, group);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        var button = ui.Add<Image>("Button", new Vector2(100f, 100f)).gameObject.AddComponent<Button>();
        var log = new List<string>();
        // The throwing listener is added first on purpose: in the other order "second" would be
        // logged even if the exception ended the call.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => log.Add("second"));
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_its_buttons_and_tints_them()
    {
        var panel = UiFixture.Rect("Panel", ui.Canvas.transform, new Vector2(300f, 300f));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var image = ui.Add<Image>("Button", new Vector2(100f, 100f), Vector2.Zero, panel);
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        // Only the parent group changes; the button's own settings stay untouched, so the state it
        // reports has to come from the group.
        group.interactable = false;
        // The tint is compared for exact equality below, so any colour transition has to be
        // finished within these ten steps.
        ui.Step(10);
        Assert.False(button.IsInteractable());
        Assert.Equal(button.colors.disabledColor, image.canvasRenderer.GetColor());
        // The button still lies under the pointer here, so a count of zero means the click was
        // refused and not that it missed.
        ui.Click(UiFixture.Screen(0f, 0f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        var groupObject = UiFixture.Rect("Group", ui.Canvas.transform, new Vector2(400f, 100f));
        var group = groupObject.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Positions come out at x = -100, 0 and 100. With a width of 50 the toggles do not
            // overlap, and a click at 100 reaches the last one alone.
            var toggle = ui.Add<Image>($"T{i}", new Vector2(50f, 50f), new Vector2(i * 100f - 100f, 0f), groupObject).gameObject.AddComponent<Toggle>();
            toggle.group = group;
            // A for loop has one variable that all closures share. Without this copy each listener
            // would report index 3, the value after the loop.
            var index = i;
            toggle.onValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles[i] = toggle;
        }
        toggles[0].isOn = true;
        ui.Step();
        // Drops the events raised by the set-up, so that the lists below hold only what the click
        // causes.
        changes.Clear();
        ui.Click(UiFixture.Screen(100f, 0f));
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // Contains leaves the order of the two events open; the test requires just that both the
        // new and the former toggle report.
        Assert.Contains("2:True", changes);
        Assert.Contains("0:False", changes);
        changes.Clear();
        // A second click on the toggle that is already on may not switch it off, since the group
        // would then have none on. The expected list shows that it still reports "2:True" once,
        // and that the other toggles stay silent.
        ui.Click(UiFixture.Screen(100f, 0f));
        Assert.True(toggles[2].isOn);
        Assert.Equal(["2:True"], changes);
    }

    [Fact]
    public void A_press_on_the_slider_track_jumps_the_value_there()
    {
        var slider = ui.Add<Image>("Slider", new Vector2(200f, 20f)).gameObject.AddComponent<Slider>();
        // A zero size with anchors from (0,0) to (1,1) stretches the area over the whole slider;
        // the fill is set up the same way inside it.
        var area = UiFixture.Rect("Fill Area", slider.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = UiFixture.Rect("Fill", area, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        slider.minValue = 0f;
        slider.maxValue = 10f;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Step();
        // The track runs from -100 to 100, so x = 50 lies 150/200 = 0.75 along it, which is 7.5 on
        // the range 0 to 10. The fill's right anchor follows the same 0.75.
        InputState.MoveMouse(UiFixture.Screen(50f, 0f));
        ui.Step();
        // The button is never released: the press alone has to move the value.
        InputState.PressMouseButton(0);
        ui.Step();
        Assert.Equal(7.5f, slider.value, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);
        // Turning on whole numbers rounds the present value at once, from 7.5 to 8, and raises a
        // second change event.
        slider.wholeNumbers = true;
        Assert.Equal(8f, slider.value);
        Assert.Equal([7.5f, 8f], values);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_reports_the_position()
    {
        var view = ui.Add<Image>("Scroll View", new Vector2(200f, 200f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Rect("Content", view.transform, new Vector2(200f, 600f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        // With the anchors stretched sideways, a width delta of 0 means as wide as the view. The
        // height stays 600, which leaves 600 - 200 = 400 to scroll.
        content.sizeDelta = new Vector2(0f, 600f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        // Without this the content could glide on after the release and the exact positions below
        // would not hold.
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        ui.Step();
        // Position 1 is the top of the content and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        InputState.MoveMouse(UiFixture.Screen(0f, 0f));
        ui.Step();
        InputState.PressMouseButton(0);
        ui.Step();
        InputState.MoveMouse(UiFixture.Screen(0f, 100f));
        ui.Step();
        InputState.MoveMouse(UiFixture.Screen(0f, 300f));
        ui.Step();
        InputState.ReleaseMouseButton(0);
        ui.Step();
        // The drag starts where the pointer passed the drag threshold (100 up), so the content follows the last 200.
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        // 200 of the 400 scrollable units are used up, so the position is 1 - 200/400 = 0.5.
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(positions);
        // Works the other way round as well: setting the position to the bottom moves the content
        // by the full 400.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void An_input_field_takes_typed_text_within_its_limit_and_reports_the_end_of_editing()
    {
        var field = ui.Add<Image>("Input", new Vector2(300f, 40f)).gameObject.AddComponent<InputField>();
        var text = ui.Add<Text>("Text", new Vector2(280f, 30f), Vector2.Zero, field.transform);
        field.textComponent = text;
        field.characterLimit = 5;
        field.contentType = InputField.ContentType.IntegerNumber;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        ui.Step();
        ui.Click(UiFixture.Screen(0f, 0f));
        ui.Step();
        Assert.True(field.isFocused);
        // The letter is refused by the integer content type and the limit of 5 cuts off 6, 7 and
        // 8, which leaves "12345".
        InputState.TypeText("12a345678");
        ui.Step();
        Assert.Equal("12345", field.text);
        Assert.Equal("12345", text.text);
        InputState.TypeText("\b");
        ui.Step();
        Assert.Equal("1234", field.text);
        // Enter ends the editing: the field loses focus and reports its final text once, without
        // adding a character.
        InputState.TypeText("\n");
        ui.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["1234"], ended);
        // One event for each accepted character and one for the backspace. Refused characters and
        // Enter raise none.
        Assert.Equal(["1", "12", "123", "1234", "12345", "1234"], changes);
    }

    [Fact]
    public void A_dropdown_opens_a_list_and_a_chosen_item_becomes_the_value()
    {
        var dropdownImage = ui.Add<Image>("Dropdown", new Vector2(160f, 30f), new Vector2(0f, 200f));
        var dropdown = dropdownImage.gameObject.AddComponent<Dropdown>();
        var caption = ui.Add<Text>("Label", new Vector2(150f, 30f), Vector2.Zero, dropdown.transform);
        var template = UiFixture.Rect("Template", dropdown.transform, new Vector2(160f, 150f), new Vector2(0f, -90f));
        template.gameObject.AddComponent<Image>();
        var content = UiFixture.Rect("Content", template, new Vector2(160f, 30f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        content.sizeDelta = new Vector2(0f, 30f);
        var item = UiFixture.Rect("Item", content, new Vector2(0f, 30f), new Vector2(0f, -15f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        item.gameObject.AddComponent<Image>();
        item.gameObject.AddComponent<Toggle>();
        var itemLabel = ui.Add<Text>("Item Label", new Vector2(150f, 30f), Vector2.Zero, item);
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(["one", "two", "three"]);
        // The template only serves as a pattern for the list, so it is hidden before the first
        // step.
        template.gameObject.SetActive(false);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        ui.Step();
        Assert.Equal("one", caption.text);
        ui.Click(UiFixture.Screen(0f, 200f));
        Assert.True(dropdown.IsExpanded);
        // The opened list names its items by index and option text, and Find returns active
        // objects only, so this is the item in the open list.
        var second = GameObject.Find("Item 1: two");
        Assert.NotNull(second);
        var corners = new Vector3[4];
        ((RectTransform)second.transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre. It goes to Click
        // without UiFixture.Screen, so the test relies on world units of this canvas being screen
        // pixels.
        ui.Click(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        Assert.Equal([1], chosen);
        Assert.Equal("two", caption.text);
        // The list need not vanish in the same frame as the choice; it has 30 steps to close.
        ui.Step(30);
        Assert.False(dropdown.IsExpanded);
    }
}
