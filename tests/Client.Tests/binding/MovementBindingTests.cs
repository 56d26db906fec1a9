/*
 * Drives a MoveableObject from Lua inside a MoverWorld, which supplies the ground and advances
 * frames. Callbacks append to global Lua tables, since the results are read by later chunks after
 * frames have passed. Codes then copies the collected move results into C# for comparison in
 * order.
 */
using Client.Tests.Actors.Movement;
using Engine;

namespace Client.Tests.Binding;

/// <summary>Scripts drive a mover: placement, moves with result callbacks, leaping switches and the physics manager.</summary>
[Collection("Engine")]
public sealed class MovementBindingTests : IDisposable
{
    private readonly MoverWorld world = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_script_move_callback_hears_arrival_block_and_stop()
    {
        world.Ground(0f, -50f, 5f);
        // The ground is level up to x = 5 and 1.5 higher beyond it, which is the ledge that blocks
        // the last move.
        world.Ground(1.5f, 5f, 50f);
        s.Run("""
            local V = Engine.Vector3
            local go = Engine.GameObject.New("walker")
            mover = go:AddComponent(typeof(MoveableObject))
            mover.enableQingGong = true
            results = {}
            mover:SetMoveCallback(function(code) results[#results + 1] = code end)
            mover:SetPosition(0, 3, 0)
            mover:MoveTo(V.New(1, 0, 0), 600)
            """);
        world.Frames(1);
        // One frame is too short to cover the 3 units to x = 4 at speed 30, so StopMove in the
        // next chunk interrupts a move still under way.
        s.Run("mover:MoveTo(4, 0, 0, 30)");
        world.Frames(1);
        s.Run("""
            mover:StopMove()
            mover:MoveTo(Engine.Vector3.New(20, 0, 0), 60)
            """);
        world.Frames(10);
        s.Run("""
            y = mover.transform.position.y
            onGround = mover.IsOnGround
            MoveableObject.SetGridFindWay(nil)
            MoveableObject.heightDifference = 2
            PhysicsMgr.Instance:OnGameStartup()
            PhysicsMgr.Instance:FixedUpdate()
            """);
        // 1 is the arrival at x = 1, 0 the StopMove, and 2 the block at the ledge on the way to x
        // = 20.
        Assert.Equal([1.0, 0.0, 2.0], Codes());
        Assert.Equal(0.0, s.State["y"]);
        Assert.Equal(true, s.State["onGround"]);
        Assert.Equal(2f, MoveableObject.heightDifference);
    }

    [Fact]
    public void Script_leaps_use_a_leap_asset_and_report_their_states()
    {
        world.Ground(0f);
        s.Run("""
            local go = Engine.GameObject.New("leaper")
            go.layer = GameLayers.Role
            go:AddComponent(typeof(Engine.CapsuleCollider))
            mover = go:AddComponent(typeof(MoveableObject))
            mover.enableQingGong = true
            mover.JumpHorizonSpeed = 2
            states = {}
            mover:SetStateChangeCallBack(function(state) states[#states + 1] = state end)
            mover:Jump(ActorQingGongObject.New())
            """);
        // Requiring a reported state keeps the wait from ending on a mover that is on the ground
        // but has not yet leapt.
        world.FramesUntil(() => s.First("return mover.IsOnGround and #states > 0") is true, 200);
        s.Run("landed = states[#states] == QingGongState.OnGround");
        Assert.Equal(true, s.State["landed"]);
    }

    private double[] Codes()
    {
        var count = (double)s.First("return #results")!;
        // Lua arrays start at 1; an empty table gives an empty array.
        return Enumerable.Range(1, (int)count).Select(i => (double)s.First($"return results[{i}]")!).ToArray();
    }
}
