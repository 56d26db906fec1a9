/*
 * Checks the click-listener extensions of Button: a new listener replaces the old ones, and a
 * click is passed to ReplaySystem before the callback when a recording runs. Click calls the
 * pointer handler directly, so no event system is needed. ReplaySystem keeps static state, so it
 * is reset before and after each test.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

[Collection("Engine")]
public sealed class ButtonExtensionsTests : IDisposable
{
    private readonly UiScene ui = new();

    public ButtonExtensionsTests() => ReplaySystem.ResetForTests();

    public void Dispose()
    {
        // A test that fails between StartRecord and StopRecord leaves a recording running; it is
        // stopped before the reset.
        if (ReplaySystem.GetState() == ReplaySystem.StateMode.RECORDING)
            ReplaySystem.StopRecord();
        ReplaySystem.ResetForTests();
        ui.Dispose();
    }

    private static void Click(Button button) =>
        button.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_listener_replaces_the_first_and_a_click_runs_it_once(bool viaAdd)
    {
        var button = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        var calls = new List<string>();
        // Added directly to onClick, yet it must vanish as well: the extensions clear listeners
        // they did not add themselves.
        button.onClick.AddListener(() => calls.Add("code"));
        if (viaAdd)
        {
            button.AddClickListener(() => calls.Add("first"));
            button.AddClickListener(() => calls.Add("second"));
        }
        else
        {
            button.SetClickListener(() => calls.Add("first"));
            button.SetClickListener(() => calls.Add("second"));
        }

        Click(button);

        Assert.Equal(["second"], calls);
        Assert.Equal(1, button.onClick.listenerCount);
    }

    [Fact]
    public void A_click_while_recording_is_recorded_before_the_callback_runs()
    {
        var ok = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        var marker = new GameObject("Marker");
        // The callback records a second click: the replay order shows which came first.
        ok.AddClickListener(() => ReplaySystem.CheckRecordButtonClick(marker.transform));
        Assert.True(ReplaySystem.StartRecord());
        Click(ok);
        Assert.True(ReplaySystem.StopRecord());

        var clicked = new List<string>();
        // Takes the place of real clicks during the replay: it notes each target's path and
        // reports success, so the list holds the recorded order.
        ReplaySystem.ClickInvoker = target =>
        {
            clicked.Add(ReplaySystem.GetFullPath(target.transform).ToString());
            return true;
        };
        Assert.True(ReplaySystem.StartReplay(Path.Combine(Application.persistentDataPath, "replay.rr"), (_, _) => { }, () => { }));
        ui.Step(3);

        // The button comes first although its callback records the marker, so the click was stored
        // before the callback ran.
        Assert.Equal(["Canvas/Ok", "Marker"], clicked);
    }

    [Fact]
    public void A_click_when_not_recording_only_runs_the_callback()
    {
        var ok = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        var calls = 0;
        ok.AddClickListener(() => calls++);

        Click(ok);

        Assert.Equal(1, calls);
        Assert.Equal(ReplaySystem.StateMode.IDLE, ReplaySystem.GetState());
    }

    [Fact]
    public void Adding_a_listener_to_a_destroyed_button_is_an_error()
    {
        var button = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        Engine.Object.DestroyImmediate(button.gameObject);

        // Assert.Throws matches the exact type, so a destroyed button and a true null reference
        // must give two different exceptions.
        Assert.Throws<ArgumentException>(() => button.AddClickListener(() => { }));
        Assert.Throws<ArgumentNullException>(() => ButtonExtensions.AddClickListener(null!, () => { }));
    }
}
