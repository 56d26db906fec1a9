/*
 * Checks that a button inside a GUI window reports a mouse click a single time, although OnGUI
 * runs repeatedly in each frame. The test feeds a press and a release through InputState in
 * separate host steps and counts how often GUI.Button returned true.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Immediate;

[Collection("Engine")]
public sealed class GUIWindowTests : IDisposable
{
    private readonly HeadlessHost host;

    public GUIWindowTests()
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
    public void Button_in_a_window_returns_true_once_for_an_injected_click()
    {
        var panel = new GameObject("panel").AddComponent<Panel>();
        // Window at (100, 100); the button at (10, 30) inside it, so screen (120, 140) from the top.
        var y = Screen.height - 140f;
        InputState.MoveMouse(new Vector2(120, y));
        InputState.PressMouseButton(0);
        InputState.BeginFrame();
        host.Step();
        InputState.ReleaseMouseButton(0);
        InputState.BeginFrame();
        host.Step();
        InputState.BeginFrame();
        // Idle steps after the release, in which the count must stay at 1.
        host.Step(3);

        Assert.Equal(1, panel.clicks);
        Assert.Contains(GUISystem.drawList.items, c => c.kind == GUIDrawCommandKind.Text && c.text == "Go");
    }

    private sealed class Panel : MonoBehaviour
    {
        public int clicks;

        protected override void OnGUI() => GUI.Window(0, new Rect(100, 100, 200, 100), _ =>
        {
            // Positions are relative to the window, so the button covers 110 to 190 across and 130
            // to 160 down on screen.
            if (GUI.Button(new Rect(10, 30, 80, 30), "Go"))
                clicks++;
        }, "调试窗口");
    }
}
