/*
 * Boots the client with a small Lua script and checks that attach reports raised before the script
 * sets its hook wait for it. Two attach points are made while the script loads, the hook is set in
 * the fifth GameUpdate, and the test reads the outcome back from Lua globals.
 */
using Client.Tests.Boot;

namespace Client.Tests.Events;

/// <summary>The dispatcher of the boot scene with hooks a running game sets, through the boot the Player runs.</summary>
[Collection("Engine")]
public sealed class EventDispatcherBootTests : IDisposable
{
    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void Reports_made_before_a_script_sets_its_hook_reach_the_hook_in_the_next_frame()
    {
        boot.Build(BootHarness.NewPackage("""
            UpdateBeat = setmetatable({}, { __call = function() end })
            LateUpdateBeat = setmetatable({}, { __call = function() end })
            FixedUpdateBeat = setmetatable({}, { __call = function() end })
            Engine.GameObject.New("first"):AddComponent(typeof(Game.GameObjectAttach))
            Engine.GameObject.New("second"):AddComponent(typeof(Game.GameObjectAttach))
            FRAMES, RECEIVED, CALLS = 0, {}, 0
            function GameUpdate()
                FRAMES = FRAMES + 1
                if FRAMES == 5 then
                    EventDispatcher.Instance.EnableGameObjAttachFunc = function(list)
                        CALLS = CALLS + 1
                        for _, attach in ipairs(list) do RECEIVED[#RECEIVED + 1] = attach.gameObject.name end
                    end
                    HOOKED_AT = FRAMES
                end
            end
            """));
        boot.Run(10);

        // Lua numbers come back as doubles, hence 5.0. Ten frames leave room after the hook is
        // set, and a single call holding both names in creation order shows that the waiting
        // reports came as one batch and were not sent again.
        Assert.Equal(5.0, boot.Global("HOOKED_AT"));
        Assert.Equal(1.0, boot.Global("CALLS"));
        Assert.Equal(new object?[] { "first", "second", 2.0 }, boot.Root.LuaState!.DoString("return RECEIVED[1], RECEIVED[2], #RECEIVED"));
    }
}
