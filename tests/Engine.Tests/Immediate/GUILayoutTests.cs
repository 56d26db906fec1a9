/*
 * Checks automatic layout by drawing small panels in a headless host and reading back where their
 * controls ended up. A test assigns a callback to Panel.gui, Panel.OnGUI runs it during the host's
 * steps, and Text finds the resulting command in GUISystem.drawList by its caption. The rectangles
 * found this way are also used as click targets, so placement and hit testing are checked against
 * each other. The constructor and Dispose reset the shared input state around each test and give
 * it a runtime of its own.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Immediate;

[Collection("Engine")]
public sealed class GUILayoutTests : IDisposable
{
    private readonly HeadlessHost host;

    public GUILayoutTests()
    {
        InputState.Reset();
        host = new HeadlessHost();
        GUISystem.Install(host.Runtime);
    }

    public void Dispose()
    {
        InputState.Reset();
        host.Dispose();
    }

    [Fact]
    public void Horizontal_group_places_buttons_side_by_side_and_a_click_reaches_the_second()
    {
        var bar = new GameObject("bar").AddComponent<Panel>();
        // The panel is passed to its own callback, so the lambda can record clicks without
        // capturing the variable.
        bar.gui = p =>
        {
            GUILayout.BeginArea(new Rect(10, 10, 300, 100));
            GUILayout.BeginHorizontal();
            if (GUILayout.Button("One"))
                p.clicks.Add("One");
            if (GUILayout.Button("Two"))
                p.clicks.Add("Two");
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        };
        Frame();
        var one = Text("One");
        var two = Text("Two");
        Assert.Equal(one.rect.y, two.rect.y);
        Assert.True(two.rect.x > one.rect.xMax, $"{one.rect} then {two.rect}");
        // Both stretch and share the 300 pixels.
        Assert.InRange(two.rect.xMax, 280f, 310f);

        Click(two.rect.center);
        Assert.Equal(["Two"], bar.clicks);
    }

    /// <summary>
    /// Negative numbers are markers, not sizes: -1 expects the default for that axis, which is the
    /// stretched width or the natural height, and -2 expects the natural width.
    /// </summary>
    public static TheoryData<string, float, float> SizeCases => new()
    {
        // option, expected width, expected height of the button
        { "Width", 120f, -1f },
        { "Height", -1f, 50f },
        { "MaxWidth", 60f, -1f },
        { "MinWidth", 250f, -1f },
        { "ExpandWidthFalse", -2f, -1f },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Options_set_control_sizes(string option, float width, float height)
    {
        var panel = new GameObject("p").AddComponent<Panel>();
        // MinWidth is paired with ExpandWidth(false) because a stretched button would be wider
        // than 250 anyway; unstretched, it can reach 250 through the minimum alone. The last arm
        // serves "ExpandWidthFalse".
        GUILayoutOption[] options = option switch
        {
            "Width" => [GUILayout.Width(120)],
            "Height" => [GUILayout.Height(50)],
            "MaxWidth" => [GUILayout.MaxWidth(60)],
            "MinWidth" => [GUILayout.MinWidth(250), GUILayout.ExpandWidth(false)],
            _ => [GUILayout.ExpandWidth(false)],
        };
        Rect rect = default;
        panel.gui = _ =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 300));
            GUILayout.Button("Sized", options);
            // OnGUI runs for several event types in a frame, so the rectangle is kept from the
            // Repaint pass alone, when the layout has been worked out.
            if (Event.current!.type == EventType.Repaint)
                rect = GUILayoutUtility.GetLastRect();
            GUILayout.EndArea();
        };
        Frame();
        var natural = GUI.skin.button.CalcSize(new GUIContent("Sized"));
        // Checks width by marker: an explicit value as given, -2 against the style's size for the
        // caption, and -1 against the 400 wide area less the button's horizontal margins.
        if (width >= 0f)
            Assert.Equal(width, rect.width);
        else if (width == -2f)
            Assert.Equal(natural.X, rect.width);
        else
            Assert.Equal(400f - GUI.skin.button.margin.horizontal, rect.width);
        Assert.Equal(height >= 0f ? height : natural.Y, rect.height);
    }

    [Fact]
    public void Flexible_space_and_space_push_controls()
    {
        var panel = new GameObject("p").AddComponent<Panel>();
        panel.gui = _ =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 400, 300));
            GUILayout.Space(40);
            GUILayout.Label("top", GUILayout.ExpandWidth(false));
            // This space takes the height left over in the 300 pixel area and pushes the row to
            // the bottom; the one inside the row does the same sideways.
            GUILayout.FlexibleSpace();
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            GUILayout.Button("right", GUILayout.ExpandWidth(false));
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        };
        Frame();
        var top = Text("top");
        var right = Text("right");
        // The 40 pixels of Space come first, and the rest of the range leaves room for margins.
        Assert.InRange(top.rect.y, 40f, 50f);
        // Pushed to the bottom right corner, margins kept.
        Assert.InRange(right.rect.yMax, 280f, 300f);
        Assert.InRange(right.rect.xMax, 380f, 400f);
    }

    [Fact]
    public void Layout_window_grows_to_its_content_and_its_button_takes_clicks()
    {
        var panel = new GameObject("p").AddComponent<Panel>();
        // The rectangle passed in stays 40 high on every call, so any growth seen below comes from
        // the layout of the three controls.
        panel.gui = p => GUILayout.Window(3, new Rect(50, 50, 100, 40), _ =>
        {
            GUILayout.Label("一行");
            GUILayout.Label("two");
            if (GUILayout.Button("Press"))
                p.clicks.Add("Press");
        }, "窗口");
        Frame(2);
        var press = Text("Press");
        // The window background is recognised by its kind and its exact corner at (50, 50). Draw
        // list rectangles are in screen coordinates even for window content, so the button can be
        // compared with it and clicked directly.
        var background = Assert.Single(GUISystem.drawList.items, c => c.kind == GUIDrawCommandKind.Rect && c.rect.x == 50 && c.rect.y == 50);
        Assert.True(background.rect.height > 40f, $"window {background.rect}");
        Assert.True(press.rect.yMax <= background.rect.yMax, $"{press.rect} in {background.rect}");
        Click(press.rect.center);
        Assert.Equal(["Press"], panel.clicks);
    }

    [Fact]
    public void Layout_scroll_view_limited_by_height_clips_and_scrolls()
    {
        var panel = new GameObject("p").AddComponent<Panel>();
        // Captured by the callback and written back on each pass, so the offset lasts from frame
        // to frame.
        var scroll = Vector2.Zero;
        panel.gui = _ =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 400));
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(100));
            for (var i = 0; i < 20; i++)
                GUILayout.Label($"line {i}");
            GUILayout.EndScrollView();
            GUILayout.Label("after");
            GUILayout.EndArea();
        };
        Frame();
        var first = Text("line 0");
        Assert.True(first.clip.height <= 100f, $"clip {first.clip}");
        Assert.DoesNotContain(GUISystem.drawList.items, c => c.text == "line 19");
        // The label follows the 100 pixel high view, not the full height of the twenty lines
        // inside it.
        Assert.InRange(Text("after").rect.y, 100f, 120f);

        InputState.MoveMouse(ToInput(new Vector2(50, 50)));
        // A delta this large is meant to bring the last line, culled before, into view.
        InputState.Scroll(new Vector2(0, -100));
        Frame(2);
        Assert.True(scroll.Y > 0f);
        Assert.Contains(GUISystem.drawList.items, c => c.text == "line 19");
    }

    [Fact]
    public void Controls_that_appear_during_an_event_pass_get_no_room_until_the_next_layout()
    {
        var panel = new GameObject("p").AddComponent<Panel>();
        var more = false;
        panel.gui = _ =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 300));
            // The click flips the toggle in the middle of an event pass, so the group below is
            // opened in a pass whose preceding layout did not contain it. That must not throw.
            more = GUILayout.Toggle(more, "more");
            if (more)
            {
                GUILayout.BeginHorizontal();
                GUILayout.Label("extra");
                GUILayout.EndHorizontal();
            }
            GUILayout.EndArea();
        };
        Frame();
        Click(Text("more").rect.center);
        // Runs a layout pass that includes the extra row, which can then be expected below the
        // toggle.
        Frame();
        Assert.True(more);
        Assert.True(Text("extra").rect.y > Text("more").rect.y);
    }

    /// <summary>
    /// Fails unless exactly one text command has this caption, so captions within a test must be
    /// unique and the control must not be culled.
    /// </summary>
    private static GUIDrawCommand Text(string text) =>
        Assert.Single(GUISystem.drawList.items, c => c.kind == GUIDrawCommandKind.Text && c.text == text);

    private static Vector2 ToInput(Vector2 gui) => new(gui.X, Screen.height - gui.Y);

    private void Frame(int count = 1)
    {
        // The queued input is published once, before the first of the count steps.
        InputState.BeginFrame();
        host.Step(count);
    }

    private void Click(Vector2 gui)
    {
        InputState.MoveMouse(ToInput(gui));
        InputState.PressMouseButton(0);
        Frame();
        InputState.ReleaseMouseButton(0);
        Frame();
    }

    private sealed class Panel : MonoBehaviour
    {
        public Action<Panel>? gui;
        public readonly List<string> clicks = new();

        /// <summary>
        /// Draws nothing while no callback is set, so a panel can be created first and given its
        /// content afterwards.
        /// </summary>
        protected override void OnGUI() => gui?.Invoke(this);
    }
}
