/*
 * Pins down how queued input events turn into the per-frame state that Engine.Input reports.
 * Events go in through InputState and become visible when Frame calls BeginFrame, which also
 * clears the edges, text and scroll of the frame before. No host is stepped here, so each test
 * controls exactly when a frame begins. The state is static, so it is reset before and after each
 * test.
 */
using System.Numerics;

namespace Engine.Tests.Input;

// The input state is the engine's: every stepped host reads and advances it, so these run with the engine tests.
[Collection("Engine")]
public sealed class InputStateTests : IDisposable
{
    public InputStateTests() => InputState.Reset();

    public void Dispose() => InputState.Reset();

    private static void Frame() => InputState.BeginFrame();

    [Fact]
    public void KeyIsDownForOneFrameHeldUntilReleasedAndUpForOneFrame()
    {
        InputState.PressKey(KeyCode.Space);
        Assert.False(Engine.Input.GetKey(KeyCode.Space)); // queued events wait for the frame

        Frame();
        Assert.Equal((true, true, false), Flags(KeyCode.Space));
        Assert.True(Engine.Input.anyKey);
        Assert.True(Engine.Input.anyKeyDown);

        Frame();
        Assert.Equal((true, false, false), Flags(KeyCode.Space));
        Assert.False(Engine.Input.anyKeyDown);

        InputState.ReleaseKey(KeyCode.Space);
        Frame();
        Assert.Equal((false, false, true), Flags(KeyCode.Space));
        Assert.False(Engine.Input.anyKey);

        Frame();
        Assert.Equal((false, false, false), Flags(KeyCode.Space));
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFramesReportsBothEdges()
    {
        // Both events fall into one frame: the key ends up not held, yet its down and its up are
        // reported, so a quick tap between frames is not lost.
        InputState.PressKey(KeyCode.A);
        InputState.ReleaseKey(KeyCode.A);
        Frame();
        Assert.Equal((false, true, true), Flags(KeyCode.A));
        Frame();
        Assert.Equal((false, false, false), Flags(KeyCode.A));
    }

    [Fact]
    public void RepeatedPressOfAHeldKeyIsNotANewDown()
    {
        InputState.PressKey(KeyCode.W);
        Frame();
        // Stands for the key repeat of a held key: the key stays held but gives no second down
        // edge.
        InputState.PressKey(KeyCode.W);
        Frame();
        Assert.Equal((true, false, false), Flags(KeyCode.W));
        Assert.False(Engine.Input.anyKeyDown);
    }

    [Fact]
    public void ReleaseOfAKeyNeverPressedIsIgnored()
    {
        // Without an earlier press there is nothing to let go of, so no up edge may appear.
        InputState.ReleaseKey(KeyCode.Escape);
        Frame();
        Assert.Equal((false, false, false), Flags(KeyCode.Escape));
    }

    [Fact]
    public void ReleaseAllLetsGoOfHeldKeysAndButtons()
    {
        InputState.PressKey(KeyCode.LeftShift);
        InputState.PressMouseButton(1);
        Frame();
        // Gives ordinary up edges in the next frame for what was held, here one key and one mouse
        // button.
        InputState.ReleaseAll();
        Frame();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(Engine.Input.GetMouseButtonUp(1));
        Assert.False(Engine.Input.anyKey);
    }

    [Fact]
    public void TextIsTheTextTypedSinceTheLastFrameWithEditingKeysAsControlCharacters()
    {
        // Typed text and editing keys share one queue order: Backspace adds \b and Return adds \n
        // at the point where they were pressed.
        InputState.TypeText("ab");
        InputState.PressKey(KeyCode.Backspace);
        InputState.TypeText("中文");
        InputState.PressKey(KeyCode.Return);
        Frame();
        Assert.Equal("ab\b中文\n", Engine.Input.inputString);

        Frame();
        Assert.Equal(string.Empty, Engine.Input.inputString);
    }

    [Fact]
    public void ScrollAddsUpOverAFrameAndResets()
    {
        InputState.Scroll(new Vector2(0, 1));
        // Both axes are summed separately within the frame: 0 + 0.5 and 1 + 2.
        InputState.Scroll(new Vector2(0.5f, 2));
        Frame();
        Assert.Equal(new Vector2(0.5f, 3), Engine.Input.mouseScrollDelta);
        Frame();
        Assert.Equal(default, Engine.Input.mouseScrollDelta);
    }

    [Theory]
    [InlineData(0, KeyCode.Mouse0)]
    [InlineData(1, KeyCode.Mouse1)]
    [InlineData(2, KeyCode.Mouse2)]
    public void MouseButtonsAreAlsoKeys(int button, KeyCode key)
    {
        // One press must show through both the button query and the matching KeyCode, and so must
        // its release.
        InputState.PressMouseButton(button);
        Frame();
        Assert.True(Engine.Input.GetMouseButtonDown(button));
        Assert.True(Engine.Input.GetMouseButton(button));
        Assert.True(Engine.Input.GetKeyDown(key));
        InputState.ReleaseMouseButton(button);
        Frame();
        Assert.True(Engine.Input.GetMouseButtonUp(button));
        Assert.True(Engine.Input.GetKeyUp(key));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void MouseButtonOutsideTheTrackedRangeIsAnError(int button)
    {
        // The query and the injection both reject the index at the call itself, before any frame
        // begins.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetMouseButton(button));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.PressMouseButton(button));
    }

    [Fact]
    public void KeyOutsideTheTableIsNeverHeld()
    {
        // Unlike a bad mouse button, a key code too large or negative gives false and no
        // exception.
        Assert.False(Engine.Input.GetKey((KeyCode)100000));
        Assert.False(Engine.Input.GetKeyDown((KeyCode)(-5)));
    }

    [Fact]
    public void MousePositionIsTheLastReportedOne()
    {
        InputState.MoveMouse(new Vector2(10, 20));
        // Moves are not added up: the second position replaces the first, and z stays 0.
        InputState.MoveMouse(new Vector2(30, 40));
        Frame();
        Assert.Equal(new Vector3(30, 40, 0), Engine.Input.mousePosition);
    }

    /// <summary>
    /// The three flags in the order held, down, up, so one tuple comparison checks the whole state
    /// of a key in a frame.
    /// </summary>
    private static (bool Held, bool Down, bool Up) Flags(KeyCode key) =>
        (Engine.Input.GetKey(key), Engine.Input.GetKeyDown(key), Engine.Input.GetKeyUp(key));
}
