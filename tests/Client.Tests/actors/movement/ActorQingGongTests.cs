using System.Numerics;
using Engine;

namespace Client.Tests.Actors.Movement;

/// <summary>Leaps, falls and landings on a real rigid body, stepped through the physics manager every 0.02 s.</summary>
[Collection("Engine")]
public sealed class ActorQingGongTests : IDisposable
{
    private const float Step = 0.02f;
    private static readonly float Gravity = -9.81f;

    private readonly MoverWorld world = new();
    private readonly List<QingGongState> states = [];

    public void Dispose() => world.Dispose();

    /// <summary>A leap component switched on over whatever the test built, reporting into <see cref="states"/>.</summary>
    private ActorQingGong Leaper(Vector3 at)
    {
        var mover = world.Mover(at);
        var leap = mover.gameObject.AddComponent<ActorQingGong>();
        leap.SetStateChangeCallBack(states.Add);
        return leap;
    }

    [Fact]
    public void A_leap_entered_half_way_through_a_two_second_asset_starts_its_curves_at_one_second()
    {
        var leap = Leaper(new Vector3(0f, 50f, 0f));
        // 10 units per second for every second of curve time: the speed tells the curve time.
        var asset = MoverWorld.Leap(AnimationCurve.Linear(0f, 0f, 2f, 20f), null);
        Assert.Equal(2f, asset.Time);
        var start = Time.fixedTime;
        leap.AddJumpForce(asset, 0.5f);
        world.FramesUntil(() => world.FixedSteps > 0, 5);
        var expected = 10f * (1f + (Time.fixedTime - start));
        Assert.Equal(expected, leap.Body.velocity.Y, 3);
        Assert.Equal(QingGongState.Up, states.Single());
    }

    [Fact]
    public void A_forced_landing_during_a_rise_falls_at_ten_at_once_under_four_times_the_gravity()
    {
        var leap = Leaper(new Vector3(0f, 50f, 0f));
        leap.forwardSpeed = 3f;
        leap.AddJumpForce(MoverWorld.Leap(AnimationCurve.Constant(0f, 2f, 4f), AnimationCurve.Constant(0f, 2f, 6f)), 0f);
        world.Frames(3);
        Assert.Equal(QingGongState.Up, leap.CurState);
        Assert.True(new Vector2(leap.Body.velocity.X, leap.Body.velocity.Z).Length() > 5f);
        leap.ForceLanding();
        Assert.Equal(new Vector3(0f, -10f, 0f), leap.Body.velocity);
        var steps = world.FixedSteps;
        world.Frames(2);
        // The driver, made first, steps the physics before the leap adds its force: the last force waits for the next step.
        steps = world.FixedSteps - steps - 1;
        Assert.True(steps >= 1);
        Assert.Equal(-10f + steps * 4f * Gravity * Step, leap.Body.velocity.Y, 3);
        Assert.Equal(Vector2.Zero, new Vector2(leap.Body.velocity.X, leap.Body.velocity.Z));
        Assert.Equal([QingGongState.Up, QingGongState.Down], states);
    }

    [Fact]
    public void A_fall_held_at_constant_speed_by_drag_does_not_land_and_one_that_slows_lands_at_once()
    {
        world.Ground(0f);
        var leap = Leaper(new Vector3(0f, 200f, 0f));
        // Drag g: the fall settles at 1 unit per second, far above the ground.
        leap.Drag = 9.81f;
        world.Frames(90);
        Assert.Equal([QingGongState.Down], states);
        Assert.Equal(-1f, leap.Body.velocity.Y, 3);
        leap.Drag = 40f;
        var steps = world.FixedSteps;
        world.FramesUntil(() => states.Count > 1, 10);
        Assert.Equal([QingGongState.Down, QingGongState.ReadyToGround, QingGongState.OnGround], states);
        // The step after the slower one.
        Assert.InRange(world.FixedSteps - steps, 1, 2);
    }

    [Fact]
    public void Over_a_hole_the_actor_comes_back_after_three_seconds_to_where_the_leap_started()
    {
        var start = new Vector3(4f, 10f, -3f);
        var mover = world.Mover(start);
        mover.enableQingGong = true;
        mover.SetStateChangeCallBack(states.Add);
        // No walk grid: the start still counts as the place to come back to.
        mover.Jump(MoverWorld.Leap(AnimationCurve.Constant(0f, 0.2f, 3f), null));
        var fallStart = -1;
        world.FramesUntil(() =>
        {
            if (fallStart < 0 && states.Contains(QingGongState.Down))
                fallStart = world.FixedSteps;
            return states.Contains(QingGongState.OnGround);
        }, 400);
        Assert.Equal([QingGongState.Up, QingGongState.Down, QingGongState.ReadyToGround, QingGongState.OnGround], states);
        Assert.Equal(start, mover.transform.position);
        // More than 3 s of falling with nothing below, counted in fixed steps.
        Assert.InRange(world.FixedSteps - fallStart, 150, 153);
    }

    [Fact]
    public void A_border_cell_stops_the_forward_motion_but_not_the_vertical_curve()
    {
        // Columns 0-4 way, 5 on border: cells of 1 unit from the origin.
        var rows = Enumerable.Repeat(".....bbb", 8).ToArray();
        var grid = new GridFindWay(8, 8);
        grid.LoadData(8, 8, GridText.EncodeInProcess(GridText.Cells(rows)), string.Empty);
        MoveableObject.SetGridFindWay(grid);
        MoveableObject.SetLogicMap(0, 0, 1, 1);
        var leap = Leaper(new Vector3(3.5f, 20f, 2.5f));
        leap.transform.rotation = Quaternion.LookRotation(Vector3.UnitX);
        leap.AddJumpForce(MoverWorld.Leap(AnimationCurve.Constant(0f, 3f, 2f), AnimationCurve.Constant(0f, 3f, 4f)), 0f);
        world.FramesUntil(() => leap.transform.position.X > 4.6f || world.FixedSteps > 100, 120);
        world.Frames(30);
        // Steps shorter than the probe spacing probe where they start: the first step begun in the border cell is the last.
        Assert.InRange(leap.transform.position.X, 5f, 5f + 4f * Step + 1e-3f);
        Assert.Equal(0f, leap.Body.velocity.X);
        Assert.Equal(2f, leap.Body.velocity.Y);
    }

    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(-1.5f, false)]
    [InlineData(0.5f, true)]
    public void A_position_maps_to_its_cell_by_truncation_toward_zero(float xFromOrigin, bool valid)
    {
        var grid = new GridFindWay(4, 4);
        grid.LoadData(4, 4, GridText.EncodeInProcess(GridText.Cells("....", "....", "....", "....")), string.Empty);
        Assert.False(ActorQingGong.IsValidArea(new Vector3(10.5f, 0f, 20.5f)));
        MoveableObject.SetGridFindWay(grid);
        MoveableObject.SetLogicMap(10, 20, 1, 1);
        Assert.Equal(valid, ActorQingGong.IsValidArea(new Vector3(10f + xFromOrigin, 0f, 20.5f)));
        Assert.True(ActorQingGong.WorldToCell(new Vector3(9.5f, 0f, 20.5f), out var x, out var y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void A_leap_asset_with_neither_curve_only_falls()
    {
        world.Ground(0f);
        var mover = world.Mover(new Vector3(0f, 6f, 0f));
        mover.enableQingGong = true;
        mover.SetStateChangeCallBack(states.Add);
        mover.Jump(ScriptableObject.CreateInstance<ActorQingGongObject>());
        world.FramesUntil(() => states.Contains(QingGongState.OnGround), 200);
        Assert.Equal([QingGongState.Down, QingGongState.ReadyToGround, QingGongState.OnGround], states);
        Assert.InRange(mover.transform.position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Stopping_a_leap_puts_the_actor_back_at_its_start_and_reports_stop()
    {
        var start = new Vector3(1f, 3f, 1f);
        var mover = world.Mover(start);
        mover.enableQingGong = true;
        mover.SetStateChangeCallBack(states.Add);
        mover.Jump(MoverWorld.Leap(AnimationCurve.Constant(0f, 2f, 4f), null));
        world.Frames(10);
        Assert.False(mover.IsOnGround);
        mover.StopQinggong();
        Assert.Equal([QingGongState.Up, QingGongState.Stop], states);
        Assert.True(mover.IsOnGround);
        Assert.Equal(start, mover.transform.position);
    }
}
