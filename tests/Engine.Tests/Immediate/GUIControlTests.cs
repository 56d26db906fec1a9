/*
 * Drives the immediate-mode text fields, clipboard keys and scroll view through real frames of a
 * headless host. xUnit builds a new instance for each test, so the constructor and Dispose
 * surround every test with reset input, an in-memory clipboard and a fresh runtime that GUISystem
 * is installed on. A test adds a component whose OnGUI draws the controls, queues input through
 * Click, Press or TypeText, runs frames, then reads the component's fields or GUISystem.drawList.
 * The input, clipboard and draw list are static, which is why the class joins the "Engine"
 * collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Immediate;

[Collection("Engine")]
public sealed class GUIControlTests : IDisposable
{
    private readonly HeadlessHost host;

    public GUIControlTests()
    {
        InputState.Reset();
        Clipboard.UseMemory();
        host = new HeadlessHost();
        GUISystem.Install(host.Runtime);
    }

    public void Dispose()
    {
        InputState.Reset();
        Clipboard.UseMemory();
        host.Dispose();
    }

    [Fact]
    public void Text_field_takes_typed_text_and_keeps_focus()
    {
        var form = new GameObject("form").AddComponent<Form>();
        // Lands in the name field, which covers 10 to 210 across and 10 to 34 down.
        Click(new Vector2(20, 20));
        Assert.NotEqual(0, GUIUtility.keyboardControl);

        InputState.TypeText("ab好");
        Frame();
        InputState.TypeText("c");
        Frame();
        // Idle frames after the typing: text that was delivered twice would show up in the next
        // assertion.
        Frame(3);
        Assert.Equal("ab好c", form.name);

        Press(KeyCode.Backspace);
        Assert.Equal("ab好", form.name);

        // Copy, clear, paste back twice: the clipboard round trip and the caret at the end.
        Press(KeyCode.C, control: true);
        Assert.Equal("ab好", Clipboard.text);
        // The paste goes in after the text that is still there, and 3 + 3 characters exactly fill
        // the field's limit of 6.
        Press(KeyCode.V, control: true);
        Assert.Equal("ab好ab好", form.name);

        // The second field did not get anything.
        Assert.Equal(string.Empty, form.notes);
    }

    [Fact]
    public void Click_elsewhere_moves_focus_and_text_area_takes_return()
    {
        var form = new GameObject("form").AddComponent<Form>();
        Click(new Vector2(20, 20));
        InputState.TypeText("x");
        Frame();
        // (20, 70) is inside the text area, which starts at y = 60, so focus leaves the name field
        // and "l1" goes to notes.
        Click(new Vector2(20, 70));
        InputState.TypeText("l1");
        Frame();
        Press(KeyCode.Return);
        InputState.TypeText("l2");
        Frame();

        Assert.Equal("x", form.name);
        Assert.Equal("l1\nl2", form.notes);

        // Outside both controls, which end at x = 210 and y = 140; focus drops to 0 and the "z"
        // typed next has no receiver.
        Click(new Vector2(300, 300));
        Assert.Equal(0, GUIUtility.keyboardControl);
        InputState.TypeText("z");
        Frame();
        Assert.Equal("l1\nl2", form.notes);
    }

    [Fact]
    public void Max_length_limits_typing_and_pasting()
    {
        var form = new GameObject("form").AddComponent<Form>();
        Clipboard.text = "123456";
        Click(new Vector2(20, 20));
        InputState.TypeText("ab");
        Frame();
        // With two characters typed and a limit of 6, just the first four of the six pasted ones
        // fit.
        Press(KeyCode.V, control: true);
        Assert.Equal("ab1234", form.name);
    }

    [Fact]
    public void Scroll_view_clips_its_content_and_hides_clicks_outside_it()
    {
        var list = new GameObject("list").AddComponent<ScrollList>();
        Frame();
        var row0 = Assert.Single(GUISystem.drawList.items, c => c.kind == GUIDrawCommandKind.Text && c.text == "row 0");
        Assert.True(row0.clip.yMax <= 150f, $"clip {row0.clip}");
        Assert.True(row0.clip.yMin >= 50f, $"clip {row0.clip}");
        // Row 9 is at 50 + 9 * 30 = 320, below the visible area: culled from the draw list.
        Assert.DoesNotContain(GUISystem.drawList.items, c => c.text == "row 9");

        // The click lands where row 9 would be, outside the view: it must not reach it.
        Click(new Vector2(60, 330));
        Assert.Empty(list.clicked);

        // Scroll down by the wheel, then the row shown at the top of the view takes the click.
        InputState.MoveMouse(ToInput(new Vector2(60, 60)));
        InputState.Scroll(new Vector2(0, -10));
        Frame();
        Frame();
        Assert.True(list.scroll.Y > 0f);
        // The first row wholly inside the view.
        var first = (int)MathF.Ceiling(list.scroll.Y / 30f);
        // With a scroll of 45, 45 / 30 = 1.5 rounds up to row 2, whose top at 60 is 15 pixels
        // below the upper edge of the view.
        var shown = Assert.Single(GUISystem.drawList.items, c => c.text == $"row {first}");
        Click(new Vector2(60, shown.rect.y + 5f));
        Assert.Equal([first], list.clicked);
    }

    /// <summary>
    /// GUI coordinates count down from the top and input coordinates up from the bottom, so y is
    /// mirrored: on a screen 600 high, 20 becomes 580.
    /// </summary>
    private static Vector2 ToInput(Vector2 gui) => new(gui.X, Screen.height - gui.Y);

    private void Frame(int count = 1)
    {
        InputState.BeginFrame();
        host.Step(count);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the control handles the mouse down before the
    /// mouse up.
    /// </summary>
    private void Click(Vector2 gui)
    {
        InputState.MoveMouse(ToInput(gui));
        InputState.PressMouseButton(0);
        Frame();
        InputState.ReleaseMouseButton(0);
        Frame();
    }

    private void Press(KeyCode key, bool control = false)
    {
        // Control goes down before the key and is let go after it, so it is held when the key
        // press is handled.
        if (control)
            InputState.PressKey(KeyCode.LeftControl);
        InputState.PressKey(key);
        Frame();
        InputState.ReleaseKey(key);
        if (control)
            InputState.ReleaseKey(KeyCode.LeftControl);
        Frame();
    }

    private sealed class Form : MonoBehaviour
    {
        /// <summary>
        /// Hides the inherited name, so the tests read the typed text here and not the object's
        /// name "form".
        /// </summary>
        public new string name = string.Empty;
        public string notes = string.Empty;

        protected override void OnGUI()
        {
            name = GUI.TextField(new Rect(10, 10, 200, 24), name, 6);
            notes = GUI.TextArea(new Rect(10, 60, 200, 80), notes);
        }
    }

    private sealed class ScrollList : MonoBehaviour
    {
        public Vector2 scroll;
        public readonly List<int> clicked = new();

        protected override void OnGUI()
        {
            scroll = GUI.BeginScrollView(new Rect(50, 50, 200, 100), scroll, new Rect(0, 0, 180, 300));
            // Rows are 30 apart and 28 high, so ten of them fill the content height of 300, of
            // which the view shows 100 at a time.
            for (var i = 0; i < 10; i++)
                if (GUI.Button(new Rect(0, i * 30, 180, 28), $"row {i}"))
                    clicked.Add(i);
            GUI.EndScrollView();
        }
    }
}
