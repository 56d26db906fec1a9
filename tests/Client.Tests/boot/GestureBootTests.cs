/*
 * Plays scripted fingers against a booted package and checks what its Lua handlers added up. The
 * start script subscribes to the gesture events and keeps its totals in globals; the test steps
 * frames between gestures, then reads those globals back.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Boot;

/// <summary>A start script in a packed package follows taps, swipes and pinches from scripted fingers.</summary>
[Collection("Engine")]
public sealed class GestureBootTests : IDisposable
{
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = UpdateBeat
        FixedUpdateBeat = UpdateBeat
        SRPSceneLodManager = { LoadSceneLodResource = function() end }
        TAPS, SWIPED, ZOOM = 0, 0, 0
        Engine.TouchGestures.SimpleTap:Add(function(g) TAPS = TAPS + 1; TAP_X = g.position.x; TAP_FINGER = g.fingerIndex end)
        Engine.TouchGestures.Swipe:Add(function(g) SWIPED = SWIPED + g.deltaPosition.x end)
        Engine.TouchGestures.SwipeStart:Add(function(g) SWIPED = SWIPED + g.deltaPosition.x end)
        Engine.TouchGestures.Pinch:Add(function(g) ZOOM = ZOOM + g.deltaPinch end)
        Engine.TouchGestures.settings.tapMaxTime = 0.5
        """;

    private readonly BootHarness boot = new();
    private readonly TouchDriver fingers = new();

    public void Dispose()
    {
        // The fingers go before the engine they drive; the static input state is reset last so
        // that no touch reaches the next test.
        fingers.Dispose();
        boot.Dispose();
        InputState.Reset();
    }

    [Fact]
    public void Scripts_hear_taps_swipes_and_pinches()
    {
        boot.Build(BootHarness.NewPackage(Startup));
        var host = boot.Boot();
        TouchDriver.Step(host, 2);

        fingers.Tap(new Vector2(321f, 100f));
        TouchDriver.Step(host, 4);
        fingers.Drag(0, new Vector2(100f, 100f), new Vector2(250f, 100f), 5);
        TouchDriver.Step(host, 8);
        fingers.Pinch(new Vector2(400f, 300f), 200f, 100f, 4);
        TouchDriver.Step(host, 7);

        // Lua prefixes errors from string chunks with this text, so a failing handler shows up
        // here before the totals are compared.
        Assert.False(boot.Log.HasError("[string"), boot.Log.All);
        Assert.Equal(1.0, boot.Global("TAPS"));
        Assert.Equal(321.0, boot.Global("TAP_X"));
        Assert.Equal(0.0, boot.Global("TAP_FINGER"));
        // The drag runs from x 100 to 250, so the deltas add up to 150; the pinch closes from 200
        // to 100, giving -100. Rounding to three places absorbs the float sums.
        Assert.Equal(150.0, (double)boot.Global("SWIPED")!, 3);
        Assert.Equal(-100.0, (double)boot.Global("ZOOM")!, 3);
        Assert.Equal(0.5f, TouchGestures.settings.tapMaxTime);
    }
}
