/*
 * Feeds finger and mouse events into the static InputState and checks what Engine.Input then
 * reports as touches. Events sent with calls such as TouchDown become visible at the next
 * BeginFrame, so the tests go event, Frame, assert, and the number of Frame calls between two
 * asserts is part of what is tested. The state is shared by the whole process, so it is reset
 * around each test, and the xUnit collection keeps these tests from running in parallel with
 * others in it.
 */
using System.Numerics;

namespace Engine.Tests.Input;

// The input state is the engine's: every stepped host reads and advances it, so these run with the engine tests.
[Collection("Engine")]
public sealed class TouchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so this runs before each one. Some tests switch
    /// multiTouchEnabled or simulateMouseWithTouches off and leave them so, relying on the reset
    /// here and in Dispose.
    /// </summary>
    public TouchTests() => InputState.Reset();

    public void Dispose() => InputState.Reset();

    private static void Frame() => InputState.BeginFrame();

    [Fact]
    public void FingerGoesThroughBeganMovedStationaryEnded()
    {
        InputState.TouchDown(77, new Vector2(100, 100));
        Frame();
        var t = Single();
        // The finger went down as 77 but reads as fingerId 0: the reported id is a small slot
        // number, not the id passed to TouchDown.
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero), (t.fingerId, t.phase, t.position, t.deltaPosition));

        InputState.TouchMove(77, new Vector2(110, 95));
        Frame();
        t = Single();
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 95), new Vector2(10, -5)), (t.phase, t.position, t.deltaPosition));
        // rawPosition stays where the finger went down, while position follows the move.
        Assert.Equal(new Vector2(100, 100), t.rawPosition);

        Frame();
        t = Single();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.phase, t.deltaPosition));

        // The lift is 2 to the right of the last position (110, 95), so the Ended frame still
        // carries a delta of (2, 0).
        InputState.TouchUp(77, new Vector2(112, 95));
        Frame();
        t = Single();
        Assert.Equal((TouchPhase.Ended, new Vector2(2, 0)), (t.phase, t.deltaPosition));

        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void TapWithinOneFrameShowsBeganThenEnded()
    {
        InputState.TouchDown(5, new Vector2(1, 1));
        // Down and up both arrive before the frame starts, so the end has to be held back one
        // frame for both phases to be seen.
        InputState.TouchUp(5, new Vector2(1, 1));
        Frame();
        Assert.Equal(TouchPhase.Began, Single().phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Single().phase);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void MoveInTheFrameAFingerWentDownKeepsBegan()
    {
        InputState.TouchDown(5, new Vector2(1, 1));
        InputState.TouchMove(5, new Vector2(4, 5));
        Frame();
        var t = Single();
        // The move is folded into Began: the position is the latest one, but the delta stays zero.
        Assert.Equal((TouchPhase.Began, new Vector2(4, 5), Vector2.Zero), (t.phase, t.position, t.deltaPosition));
    }

    [Fact]
    public void FingersGetTheLowestFreeIdInTheOrderTheyWentDown()
    {
        InputState.TouchDown(1000, new Vector2(0, 0));
        InputState.TouchDown(2000, new Vector2(5, 5));
        Frame();
        Assert.Equal([0, 1], Ids());

        InputState.TouchUp(1000, new Vector2(0, 0));
        Frame();
        // The first frame shows finger 1000 as Ended, still holding id 0; the second drops it and
        // frees the id.
        Frame();
        Assert.Equal([1], Ids());

        InputState.TouchDown(3000, new Vector2(9, 9));
        Frame();
        // Finger 3000 takes the freed id 0 but is listed last, because the order is that of going
        // down, not of ids.
        Assert.Equal([1, 0], Ids());
    }

    [Fact]
    public void AnEndedFingerKeepsItsIdForItsLastFrame()
    {
        InputState.TouchDown(1, new Vector2(0, 0));
        Frame();
        InputState.TouchUp(1, new Vector2(0, 0));
        InputState.TouchDown(2, new Vector2(3, 3));
        Frame();
        // Finger 1 still holds id 0 while it shows Ended, so finger 2 gets 1.
        Assert.Equal([0, 1], Ids());
        Assert.Equal([TouchPhase.Ended, TouchPhase.Began], Engine.Input.touches.Select(t => t.phase));
    }

    [Fact]
    public void WithoutMultiTouchOnlyTheFirstFingerCounts()
    {
        Engine.Input.multiTouchEnabled = false;
        InputState.TouchDown(1, new Vector2(0, 0));
        InputState.TouchDown(2, new Vector2(5, 5));
        Frame();
        Assert.Equal(1, Engine.Input.touchCount);

        // The ignored finger's lift must not end the first one.
        InputState.TouchUp(2, new Vector2(5, 5));
        Frame();
        Assert.Equal(TouchPhase.Stationary, Single().phase);
    }

    [Fact]
    public void CancelEndsTheTouchAsCanceled()
    {
        InputState.TouchDown(1, new Vector2(0, 0));
        Frame();
        InputState.TouchCancel(1);
        Frame();
        Assert.Equal(TouchPhase.Canceled, Single().phase);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void HeldLeftButtonIsTouchZeroFollowingTheMouse()
    {
        InputState.MoveMouse(new Vector2(50, 60));
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);

        InputState.PressMouseButton(0);
        Frame();
        var t = Single();
        Assert.Equal((0, TouchPhase.Began, new Vector2(50, 60), true), (t.fingerId, t.phase, t.position, t.isSimulated));

        InputState.MoveMouse(new Vector2(70, 60));
        Frame();
        t = Single();
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (t.phase, t.deltaPosition));

        InputState.ReleaseMouseButton(0);
        Frame();
        Assert.Equal(TouchPhase.Ended, Single().phase);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OtherButtonsAreNoTouch(int button)
    {
        InputState.PressMouseButton(button);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void MouseIsNoTouchWhenSimulationIsOff()
    {
        Engine.Input.simulateMouseWithTouches = false;
        InputState.PressMouseButton(0);
        Frame();
        Assert.Equal(0, Engine.Input.touchCount);
        // Turning simulation off removes the touch alone; the button itself still reads as held.
        Assert.True(Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void TurningSimulationOffCancelsTheMouseTouch()
    {
        InputState.PressMouseButton(0);
        Frame();
        Engine.Input.simulateMouseWithTouches = false;
        Frame();
        Assert.Equal(TouchPhase.Canceled, Single().phase);
    }

    [Fact]
    public void FocusLossCancelsEveryTouch()
    {
        InputState.TouchDown(1, new Vector2(0, 0));
        InputState.PressMouseButton(0);
        Frame();
        InputState.ReleaseAll();
        Frame();
        Assert.All(Engine.Input.touches, t => Assert.Equal(TouchPhase.Canceled, t.phase));
        // Assert.All passes on an empty array, so the count proves that both the finger and the
        // mouse touch were there.
        Assert.Equal(2, Engine.Input.touchCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void TouchIndexOutsideTheFrameIsAnError(int index)
    {
        InputState.TouchDown(1, new Vector2(0, 0));
        Frame();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(index));
    }

    [Fact]
    public void TouchesArrayIsACopyOfThisFrame()
    {
        InputState.TouchDown(1, new Vector2(0, 0));
        Frame();
        var first = Engine.Input.touches;
        // Writing to the returned array must not reach the stored touch, which GetTouch reads
        // next.
        first[0].fingerId = 42;
        Assert.Equal(0, Engine.Input.GetTouch(0).fingerId);
        Frame();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.touches[0].phase);
    }

    private static Touch Single()
    {
        // Checking the count first makes a stray second touch fail the test instead of going
        // unnoticed.
        Assert.Equal(1, Engine.Input.touchCount);
        return Engine.Input.GetTouch(0);
    }

    private static int[] Ids() => Engine.Input.touches.Select(t => t.fingerId).ToArray();
}
