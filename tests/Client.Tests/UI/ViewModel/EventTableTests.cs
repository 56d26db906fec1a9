/*
 * Checks that UIEventTable signals reach their listeners from code, from pointer and key input and
 * from widget values, including listeners written in a script. Each test gets a fresh headless
 * host with a canvas, a raycaster and an event system, and its own script state. View creates a
 * table and Widget an inactive element below it; a test adds bindings, names their events and
 * activates the element, then drives it through InputState and Step. Warnings of the table arrive
 * in the log appender, whereas the key binding's warning goes to the engine log.
 */
using System.Numerics;
using Client.Tests.Binding;
using Client.Tests.Log;
using Engine;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.ViewModel;

/// <summary>Event tables and their bindings, pressed through the engine's input and event system (1280 x 720 screen).</summary>
[Collection("Engine")]
public sealed class EventTableTests : IDisposable
{
    /// <summary>
    /// Widgets are not given a position, so they sit in the middle of the canvas, where a click at
    /// this point hits them.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);
    private readonly HeadlessHost host;
    private readonly Canvas canvas;
    private readonly RecordingAppender log = new();
    private readonly ScriptState s;

    public EventTableTests()
    {
        // Input state is static, so whatever an earlier test left pressed is dropped before the
        // host exists.
        InputState.Reset();
        host = new HeadlessHost();
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var systemObject = new GameObject("EventSystem");
        systemObject.AddComponent<EventSystem>();
        systemObject.AddComponent<StandaloneInputModule>();
        LogSystem.AddAppender(log);
        s = new ScriptState();
        // Runs one frame so that the canvas and the event system are up before a test sends input.
        Step();
    }

    public void Dispose()
    {
        // Script state goes first, while the host and its objects still exist, and input is reset
        // last so that nothing pressed here leaks into the next test.
        s.Dispose();
        LogSystem.RemoveAppender(log);
        host.Dispose();
        InputState.Reset();
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Tests change InputState and then call Step. BeginFrame has to precede host.Step so
            // that the components run against the input of this frame.
            InputState.BeginFrame();
            host.Step();
        }
    }

    private void Click(Vector2 at)
    {
        // Move, press and release each get a frame of their own, so the event system sees the
        // pointer arrive, go down and come up as separate changes.
        InputState.MoveMouse(at);
        Step();
        InputState.PressMouseButton(0);
        Step();
        InputState.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>A view root under the canvas with an event table of <paramref name="events"/>.</summary>
    private UIEventTable View(params string[] events)
    {
        var go = new GameObject("View");
        go.AddComponent<RectTransform>().SetParent(canvas.transform, false);
        var table = go.AddComponent<UIEventTable>();
        // The names are set after the component was added to an active object, so the table has to
        // read them later than its own creation.
        table.events = events;
        return table;
    }

    private static GameObject Widget(Component parent, string name, float width = 200f, float height = 60f)
    {
        var go = new GameObject(name);
        // Stays inactive until the caller has configured its bindings. Activating it earlier would
        // start them without their event names.
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent.transform, false);
        rect.sizeDelta = new Vector2(width, height);
        // The raycaster needs a graphic to hit; without the Image a click would pass through.
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void A_repeated_name_is_one_signal_and_listeners_run_in_order_until_disposed()
    {
        var table = View("go", "go", "stop");
        var calls = new List<string>();
        var first = table.ListenEvent("go", _ => calls.Add("first"));
        table.ListenEvent("go", _ => calls.Add("second"));

        // Runs both listeners, first and then second. After the handle is disposed only the second
        // answers, and after ClearAllEvents none does, which gives three entries in all.
        table.GetEventSignal("go")!.Invoke();
        first.Dispose();
        // Disposing a handle twice must have no effect on the other listener.
        first.Dispose();
        table.GetEventSignal("go")!.Invoke();
        table.ClearAllEvents();
        // Clearing removes the listeners but keeps the signal, so the lookup still returns one
        // that can be invoked.
        table.GetEventSignal("go")!.Invoke();

        Assert.Equal(["first", "second", "second"], calls);
        Assert.Null(table.events);
        Assert.Null(table.GetEventSignal(null));
        Assert.Null(table.GetEventSignal(""));
    }

    [Fact]
    public void Absent_events_are_warned_and_their_handle_does_nothing()
    {
        var table = View("go");
        // An unknown name still yields a handle and not null, so callers can dispose of it without
        // a check.
        var handle = table.ListenEvent("gone", _ => { });
        handle.Dispose();
        table.ClearEvent("gone");
        table.ClearEvent("go");

        // Exactly two warnings are expected, in call order: disposing the empty handle and
        // clearing the known event add none. The text starts with the name of the table's object.
        Assert.Equal(
            ["View is trying to listen event gone, but it does not existed.", "View is trying to clear event gone, but it does not existed."],
            log.From("UIEventTable").Where(i => i.Severity == LogSeverity.Warning).Select(i => i.Message));
    }

    [Fact]
    public void A_click_on_a_disabled_button_raises_nothing_while_a_touch_binding_raises_down_and_up()
    {
        var table = View("skill", "down", "up", "pressed", "released");
        var raised = new List<string>();
        foreach (var name in new[] { "skill", "down", "up", "pressed", "released" })
            table.ListenEvent(name, _ => raised.Add(name));
        var skill = Widget(table, "Skill");
        // The button is switched off for the first click only. The touch binding does not look at
        // interactable, while the other three do.
        skill.AddComponent<Button>().interactable = false;
        skill.AddComponent<UIEventBindClick>().eventName = "skill";
        skill.AddComponent<UIEventBindPressDown>().eventName = "pressed";
        skill.AddComponent<UIEventBindPressUp>().eventName = "released";
        var touch = skill.AddComponent<UIEventBindTouch>();
        (touch.downEventName, touch.upEventName) = ("down", "up");
        skill.SetActive(true);

        Click(Centre);
        Assert.Equal(["down", "up"], raised);

        skill.GetComponent<Button>()!.interactable = true;
        raised.Clear();
        Click(Centre);
        // Within the press and within the release, the order is that of the components on the
        // object, where the touch binding was added last. The click comes after the release.
        Assert.Equal(["pressed", "down", "released", "up", "skill"], raised);
    }

    [Fact]
    public void A_binding_under_an_inactive_parent_finds_the_grandparents_table_and_an_unknown_name_stays_silent()
    {
        var table = View("hit");
        var hits = 0;
        table.ListenEvent("hit", _ => hits++);
        var middle = Widget(table, "Middle", 400f, 200f);
        var button = Widget(middle.transform, "Button");
        var bind = button.AddComponent<UIEventBindClick>();
        bind.eventName = "hit";
        var stray = button.AddComponent<UIEventBindPressDown>();
        stray.eventName = "misspelt";
        // The button is activated while its parent is still inactive, so its bindings start with
        // the parent. The search for a table must then pass Middle, which has none, and reach
        // View.
        button.SetActive(true);
        middle.SetActive(true);

        Click(Centre);

        Assert.Same(table, bind.EventTable);
        Assert.Equal(1, hits);
        // The misspelt name is looked up without a warning from the table.
        Assert.Empty(log.From("UIEventTable"));
    }

    [Fact]
    public void Value_bindings_pass_the_new_value_to_scripts_while_enabled()
    {
        var table = View("picked", "toggled", "slid", "typed", "done");
        var dropdown = Widget(table, "Dropdown").AddComponent<Dropdown>();
        // Four options are needed for the value 3 set below to be a valid choice.
        dropdown.options = [new("a"), new("b"), new("c"), new("d")];
        dropdown.gameObject.AddComponent<UIEventBindDropdown>().valueChangedEventName = "picked";
        var toggle = Widget(table, "Toggle").AddComponent<Toggle>();
        toggle.gameObject.AddComponent<UIEventBindToggle>().eventName = "toggled";
        var slider = Widget(table, "Slider").AddComponent<Slider>();
        slider.gameObject.AddComponent<UIEventBindSlider>().eventName = "slid";
        var field = Widget(table, "Field").AddComponent<InputField>();
        var fieldBind = field.gameObject.AddComponent<UIEventBindInputField>();
        (fieldBind.valueChangedEventName, fieldBind.endEditEventName) = ("typed", "done");
        foreach (var widget in new Component[] { dropdown, toggle, slider, field })
            widget.gameObject.SetActive(true);
        s.State["view"] = table;
        // The global got outlives this call, so the second script can read what the listeners
        // stored. Each entry holds the event name followed by the arguments passed.
        s.Run("""
            got = {}
            local function record(name) return function(...) got[#got + 1] = { name, ... } end end
            for _, name in ipairs({ "picked", "toggled", "slid", "typed", "done" }) do view:ListenEvent(name, record(name)) end
            """);

        dropdown.value = 3;
        toggle.isOn = true;
        toggle.isOn = false;
        slider.value = 0.25f;
        field.text = "hi";
        // Invoked directly because the field is not being edited here, so no real end of editing
        // would occur.
        field.onEndEdit.Invoke("hi");
        // The change after this must not reach the script, so the result has only two toggled
        // entries.
        toggle.gameObject.SetActive(false);
        toggle.isOn = true;

        var results = s.Run("""
            local parts = {}
            for _, e in ipairs(got) do parts[#parts + 1] = e[1] .. "=" .. tostring(e[2]) .. ":" .. type(e[2]) end
            return table.concat(parts, " ")
            """);
        // The type after each value shows that scripts get real numbers and booleans, not text.
        Assert.Equal("picked=3:number toggled=true:boolean toggled=false:boolean slid=0.25:number typed=hi:string done=hi:string", results[0]);
    }

    [Fact]
    public void The_key_binding_warns_a_missing_event_and_raises_only_while_its_field_is_edited()
    {
        var table = View("send");
        var go = Widget(table, "Chat", 300f, 40f);
        var field = go.AddComponent<InputField>();
        var textObject = new GameObject("Text");
        textObject.AddComponent<RectTransform>().SetParent(go.transform, false);
        field.textComponent = textObject.AddComponent<Text>();
        var keys = go.AddComponent<UIEventBindInputFieldKey>();
        keys.keyEvents =
        [
            new() { eventName = "send", keyCode = KeyCode.Return },
            new() { eventName = "missing", keyCode = KeyCode.Escape },
        ];
        var sent = 0;
        table.ListenEvent("send", _ => sent++);
        // Has to exist before the activation below, as the binding looks up its events and warns
        // at that moment.
        using var engineLog = new Client.Tests.Toolbox.EngineLogRecorder();
        go.SetActive(true);
        Assert.True(engineLog.Has(LogType.Warning, "Can not find event: missing"));

        // The field has no focus yet, so Return must not raise the event.
        InputState.PressKey(KeyCode.Return);
        Step();
        InputState.ReleaseKey(KeyCode.Return);
        Step();
        Assert.Equal(0, sent);

        Click(Centre);
        Assert.True(field.isFocused);
        // Escape is bound to an event the table lacks and Tab is not bound at all, so neither may
        // add to the count.
        InputState.PressKey(KeyCode.Escape);
        InputState.ReleaseKey(KeyCode.Escape);
        InputState.PressKey(KeyCode.Tab);
        Step();
        InputState.ReleaseKey(KeyCode.Tab);
        Step();
        InputState.PressKey(KeyCode.Return);
        Step();
        InputState.ReleaseKey(KeyCode.Return);
        Step();
        // One press, held for a frame and then released, raises the event once and not again on
        // release.
        Assert.Equal(1, sent);
    }
}
