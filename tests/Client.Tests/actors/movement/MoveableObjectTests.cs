/*
 * Drives MoveableObject through walking, turning, water, flying and the switch to ActorQingGong
 * leaps, on colliders that MoverWorld builds. Mover creates the actor and points its callbacks at
 * two lists, so a test gives an order, steps frames and reads both the position and the reported
 * codes. SetPosition shows its result at once, whereas MoveTo and RotateTo need frames to
 * progress. While a leap runs the leap component has control, and ground orders are ignored until
 * it lands or is stopped.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;

namespace Client.Tests.Actors.Movement;

/// <summary>Ground moves, turns, water, fly mode and the hand-over to leaps, on real colliders in 1/60 s frames.</summary>
[Collection("Engine")]
public sealed class MoveableObjectTests : IDisposable
{
    private readonly MoverWorld world = new();
    /// <summary>
    /// Codes from the move callback in order: 1 for arrival, 2 for a blocked step, 0 when a leap
    /// takes the move over.
    /// </summary>
    private readonly List<int> moves = [];
    /// <summary>
    /// Codes from the turn callback: 1 for a finished turn, 0 for one cut off by a leap.
    /// </summary>
    private readonly List<int> turns = [];

    public void Dispose() => world.Dispose();

    private MoveableObject Mover(Vector3 at, bool leaping = false)
    {
        var mover = world.Mover(at);
        // Set before any order is given, because it decides whether a height difference is walked
        // or becomes a block or a fall.
        mover.enableQingGong = leaping;
        mover.SetMoveCallback(moves.Add);
        mover.SetRotateCallback(turns.Add);
        return mover;
    }

    [Fact]
    public void An_overshooting_step_lands_exactly_on_the_target_and_reports_arrival()
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero);
        // 10 units per second cover 0.167 in a frame: past the target 0.1 away.
        mover.MoveTo(new Vector3(0.1f, 5f, 0.03f), 10f);
        world.Frames(1);
        // The target's height of 5 plays no part: Y comes from the ground at 0.
        Assert.Equal(new Vector3(0.1f, 0f, 0.03f), mover.transform.position);
        Assert.Equal([1], moves);
        Assert.False(mover.IsMoving);
    }

    [Fact]
    public void A_target_a_millionth_away_is_reached_in_the_first_frame()
    {
        world.Ground(0f);
        var mover = Mover(new Vector3(2f, 0f, 2f));
        // Floats near 2 are about 2.4e-7 apart, so the millionth survives the addition and the
        // target really differs from the position.
        mover.MoveTo(new Vector3(2f + 1e-6f, 0f, 2f), 3f);
        world.Frames(1);
        Assert.Equal([1], moves);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.0f, true)]
    public void With_leaping_a_rise_above_the_step_height_blocks_and_one_of_exactly_it_is_walked_up(float rise, bool walksUp)
    {
        world.Ground(0f, -50f, 1f);
        world.Ground(rise, 1f, 50f);
        var mover = Mover(new Vector3(0.85f, 0f, 0f), leaping: true);
        // 0.1 a frame: the second frame's step ends past the edge at x 1.
        mover.MoveTo(new Vector3(5f, 0f, 0f), 6f);
        world.Frames(2);
        if (walksUp)
        {
            Assert.Empty(moves);
            Assert.Equal(rise, mover.transform.position.Y);
            Assert.True(mover.transform.position.X > 1f);
        }
        else
        {
            // The blocked step is dropped whole: the actor stays at 0.95, where the second frame
            // began, and does not go up to the edge.
            Assert.Equal([2], moves);
            Assert.Equal(0.95f, mover.transform.position.X, 5);
            Assert.Equal(0f, mover.transform.position.Y);
        }
    }

    [Fact]
    public void An_arrival_onto_a_blocked_rise_reports_arrival_then_block()
    {
        world.Ground(0f, -50f, 1f);
        world.Ground(1.5f, 1f, 50f);
        var mover = Mover(new Vector3(0.95f, 0f, 0f), leaping: true);
        // The 0.06 left is less than a frame's 0.1, so this step would arrive and is blocked in
        // the same frame. Both codes come, arrival first, yet the actor does not move.
        mover.MoveTo(new Vector3(1.01f, 0f, 0f), 6f);
        world.Frames(1);
        Assert.Equal([1, 2], moves);
        Assert.Equal(0.95f, mover.transform.position.X);
    }

    [Fact]
    public void Off_a_ledge_both_callbacks_get_0_the_leap_takes_over_at_the_old_height_and_the_actor_lands_below()
    {
        world.Ground(2f, -50f, 1f);
        world.Ground(0f, 1f, 50f);
        var mover = Mover(new Vector3(0.95f, 2f, 0f), leaping: true);
        var states = new List<QingGongState>();
        mover.SetStateChangeCallBack(states.Add);
        mover.RotateTo(new Vector3(5f, 0f, 3f), 1f);
        // Half a unit in the frame: the capsule (radius 0.3) clears the edge it falls past.
        mover.MoveTo(new Vector3(5f, 0f, 0f), 30f);
        world.Frames(1);
        Assert.Equal([0], moves);
        Assert.Equal([0], turns);
        Assert.False(mover.IsOnGround);
        Assert.True(mover.GetComponent<ActorQingGong>()!.enabled);
        // The walk moves the actor out over the edge but leaves it at height 2, so the leap
        // component does the whole fall.
        Assert.Equal(2f, mover.transform.position.Y);
        Assert.True(mover.transform.position.X > 0.95f);

        // Up to 3 s of frames; the fall of 2 units needs far less.
        world.FramesUntil(() => mover.IsOnGround, 180);
        Assert.Equal(QingGongState.OnGround, states[^1]);
        Assert.Contains(QingGongState.Down, states);
        Assert.InRange(mover.transform.position.Y, -0.01f, 0.01f);
        // Back on the ground the leap component is off and its body gone.
        Assert.False(mover.GetComponent<ActorQingGong>()!.enabled);
        Assert.Null(mover.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(1.5f, 1.5f, true)]
    public void Water_deeper_than_the_water_height_is_stood_on(float depth, float expectedY, bool inWater)
    {
        world.Ground(0f);
        world.Box(GameLayers.Water, depth, -50f, 50f);
        var mover = Mover(new Vector3(0f, 0f, 0f));
        var told = new List<bool>();
        mover.SetEnterWaterCallBack(told.Add);
        // The new callback hears the current flag at once.
        Assert.Equal([false], told);
        mover.WaterHeight = 1f;
        mover.CheckWater = true;
        // The new settings are put to use by a fresh placement, which samples ground and water
        // again.
        mover.SetPosition(new Vector3(3f, 0f, 0f));
        Assert.Equal(expectedY, mover.transform.position.Y);
        Assert.Equal(inWater, mover.IsInWater);
        // The callback hears changes only: in shallow water the flag stays false and no second
        // call comes.
        Assert.Equal(inWater ? [false, true] : [false], told);
    }

    [Fact]
    public void Placement_moves_and_turns_do_nothing_during_a_leap()
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero, leaping: true);
        mover.Jump(MoverWorld.Leap(AnimationCurve.Constant(0f, 1f, 4f), null));
        // The leap does not start inside Jump, so frames pass until the actor has left the ground.
        world.FramesUntil(() => !mover.IsOnGround, 10);
        var before = mover.transform.position;
        mover.SetPosition(new Vector3(20f, 0f, 20f));
        mover.MoveTo(new Vector3(20f, 0f, 20f), 5f);
        mover.RotateTo(new Vector3(20f, 0f, 20f), 5f);
        mover.SetRotate(20f, 0f, 20f);
        // No frame runs between the calls and this check, so the positions can be compared
        // exactly.
        Assert.Equal(before, mover.transform.position);
        Assert.False(mover.IsMoving);
        Assert.False(mover.IsRotating);
        Assert.Equal(Quaternion.Identity, mover.transform.rotation);
    }

    [Fact]
    public void The_fly_height_rises_with_the_ground_and_never_falls_by_itself()
    {
        world.Ground(3f, -50f, 5f);
        world.Ground(4f, 5f, 10f);
        world.Ground(3f, 10f, 50f);
        var mover = Mover(new Vector3(0f, 3f, 0f));
        mover.IsFly = true;
        world.Frames(1);
        // Flying starts 2 above the ground: 3 + 2 = 5.
        Assert.Equal(5f, mover.SetFlyHeight);
        Assert.Equal(new Vector3(0f, 2f, 0f), mover.FlyOffset);
        Assert.Equal(5f, mover.transform.position.Y);

        mover.SetPosition(new Vector3(7f, 0f, 0f));
        world.Frames(1);
        // Ground at 4 lifts the fly height to 4 + 2 = 6.
        Assert.Equal(6f, mover.SetFlyHeight);
        Assert.Equal(6f, mover.transform.position.Y);

        // 600 units per second are 10 in a frame, so the 5 units are done in one.
        mover.MoveTo(new Vector3(12f, 0f, 0f), 600f);
        world.Frames(1);
        Assert.Equal(6f, mover.SetFlyHeight);
        // Back over ground at 3 the height stays 6, so the offset grows to 6 - 3 = 3.
        Assert.Equal(new Vector3(0f, 3f, 0f), mover.FlyOffset);
        Assert.Equal(new Vector3(12f, 6f, 0f), mover.transform.position);

        mover.IsFly = false;
        // Leaving fly mode clears the height and puts the actor on the ground right away, without
        // a frame.
        Assert.Equal(0f, mover.SetFlyHeight);
        Assert.Equal(new Vector3(12f, 3f, 0f), mover.transform.position);
    }

    /// <summary>
    /// Both rows run for one second at 2 degrees a frame: 60 frames give 120 and 30 give 60.
    /// </summary>
    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void Idle_spinning_turns_by_frames_not_by_time(int framesPerSecond, float degrees)
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero);
        mover.SetAutoRotate(true, 2f);
        world.host.Step(framesPerSecond, 1f / framesPerSecond);
        Assert.Equal(degrees, mover.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_turn_eases_toward_the_point_and_ends_exactly_on_it()
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero);
        mover.RotateTo(new Vector3(-3f, 0f, 3f), 6f);
        world.Frames(1);
        var first = Quaternion.Angle(mover.transform.rotation, Quaternion.Identity);
        // The turn is 45 degrees and a frame covers 6/60 of what is left, so the first one turns
        // about 4.5.
        Assert.InRange(first, 4.4f, 4.6f);
        world.FramesUntil(() => turns.Count > 0, 300);
        Assert.Equal([1], turns);
        // Easing by a share of the rest would only come ever nearer; the exact match shows that
        // the end is set outright.
        Assert.Equal(Quaternion.LookRotation(Vector3.Normalize(new Vector3(-1f, 0f, 1f))), mover.transform.rotation);
    }

    [Fact]
    public void A_horizontal_offset_stays_one_offset_away_however_often_the_actor_re_snaps()
    {
        world.Ground(0f);
        var mover = Mover(new Vector3(1f, 0f, 1f));
        mover.SetOffset(new Vector3(0.5f, 0f, 0f));
        for (var i = 0; i < 100; i++)
            mover.SetFlyOffset(Vector3.Zero);
        Assert.Equal(new Vector3(1.5f, 0f, 1f), mover.transform.position);
        mover.MoveTo(new Vector3(3f, 0f, 1f), 600f);
        world.Frames(1);
        // The target is given without the offset, so the actor ends at 3 + 0.5.
        Assert.Equal(new Vector3(3.5f, 0f, 1f), mover.transform.position);
    }

    [Fact]
    public void The_topmost_ground_wins_and_buildings_count_only_when_asked()
    {
        world.Ground(0f);
        // A second floor below the first: a search that took the lowest hit would answer -2.
        world.Ground(-2f);
        world.Box(GameLayers.BigBuilding, 4f, -1f, 1f);
        var mover = Mover(new Vector3(0f, 10f, 0f));
        Assert.Equal(0f, mover.Height(GameLayers.Walkable, Vector3.Zero));
        // Nothing on the layer gives negative infinity, which loses against any real height when
        // the two are compared.
        Assert.Equal(float.NegativeInfinity, mover.Height(GameLayers.Water, Vector3.Zero));
        mover.SetPosition(Vector3.Zero);
        Assert.Equal(0f, mover.transform.position.Y);
        mover.checkBuilding = true;
        // The flag alone moves nothing; the actor steps up to 4 when it is placed again.
        mover.SetPosition(Vector3.Zero);
        Assert.Equal(4f, mover.transform.position.Y);
    }

    [Fact]
    public void A_target_that_is_not_a_number_is_ignored_with_a_warning()
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero);
        // One bad coordinate is enough to refuse the target. NaN spreads through arithmetic, so it
        // must not get into the position.
        mover.MoveTo(new Vector3(float.NaN, 0f, 1f), 3f);
        world.Frames(2);
        Assert.False(mover.IsMoving);
        Assert.Equal(Vector3.Zero, mover.transform.position);
        Assert.Contains(world.Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("MoveTo ignored a target that is not a number"));
    }

    [Fact]
    public void Leap_operations_without_leaping_are_ignored_but_stopping_makes_the_component()
    {
        world.Ground(0f);
        var mover = Mover(Vector3.Zero);
        mover.Jump(MoverWorld.Leap(AnimationCurve.Constant(0f, 1f, 4f), null));
        mover.SetDrag(3f);
        world.Frames(3);
        Assert.True(mover.IsOnGround);
        // With leaping off, neither Jump nor SetDrag may add the component.
        Assert.Null(mover.GetComponent<ActorQingGong>());
        mover.StopQinggong();
        // Stopping does add it, but leaves it disabled, so it takes no control.
        Assert.False(mover.GetComponent<ActorQingGong>()!.enabled);
    }

    [Fact]
    public void The_last_mover_disabled_clears_the_grass_triggers_and_a_re_enabled_one_keeps_its_flag()
    {
        var a = Mover(Vector3.Zero);
        a.EnableGrassTouchEffect(true);
        var effect = MoveableObject.SharedTouchEffect!;
        Assert.Equal([a.transform], effect.triggers);
        a.enabled = false;
        // Disabling the last mover empties the shared list, but the mover's own flag stays on.
        Assert.Empty(effect.triggers);
        a.enabled = true;
        // Its flag still says on: switching on does nothing until it is switched off first.
        a.EnableGrassTouchEffect(true);
        // Read from the static property again rather than from the variable above, so the check
        // holds for whichever effect is shared now.
        Assert.Empty(MoveableObject.SharedTouchEffect!.triggers);
        a.EnableGrassTouchEffect(false);
        a.EnableGrassTouchEffect(true);
        Assert.Equal([a.transform], MoveableObject.SharedTouchEffect!.triggers);
    }

    [Fact]
    public void Physics_stays_stopped_while_the_count_is_not_above_zero()
    {
        var body = new GameObject("ball").AddComponent<SphereCollider>().gameObject.AddComponent<Rigidbody>();
        // The test relies on a count of 1 from its setup: two decrements give -1, the first
        // increment 0, the second 1 again. Physics runs only at that last value, and the balanced
        // calls leave the count as they found it.
        PhysicsMgr.Instance.DecSimulatePhysicsObjectCount();
        PhysicsMgr.Instance.DecSimulatePhysicsObjectCount();
        world.Frames(10);
        Assert.Equal(0f, body.transform.position.Y);
        PhysicsMgr.Instance.IncSimulatePhysicsObjectCount();
        world.Frames(10);
        Assert.Equal(0f, body.transform.position.Y);
        PhysicsMgr.Instance.IncSimulatePhysicsObjectCount();
        world.Frames(10);
        // Ten frames are 0.167 s, in which a free body falls about 0.14.
        Assert.True(body.transform.position.Y < -0.1f);
    }

    [Fact]
    public void The_marker_tilts_to_the_slope_and_takes_its_height_once()
    {
        // A ramp rising 1 in 2 along +x.
        var ramp = world.Ground(0f, -10f, 10f);
        // The arctangent is in radians and Euler takes degrees: atan(0.5) is about 26.6 degrees.
        ramp.transform.rotation = Quaternion.Euler(0f, 0f, MathF.Atan(0.5f) * 180f / MathF.PI);
        var mover = Mover(new Vector3(-1f, 0f, 0f));
        var marker = new GameObject("marker");
        marker.transform.SetParent(mover.transform, false);
        mover.FazhenObject = marker;
        mover.MoveTo(new Vector3(1f, 0f, 0f), 0.5f);
        world.Frames(10);
        // Perpendicular to the slope's direction (1, 0.5): -0.5 × 1 + 1 × 0.5 = 0.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        // Rays from 10,000 above meet the ramp at float steps of about 0.001: the samples' heights are that close.
        Assert.True(Vector3.Distance(expected, mover.Normal) < 3e-3f, $"normal {mover.Normal}");
        Assert.True(Vector3.Distance(expected, marker.transform.up) < 3e-3f, $"marker up {marker.transform.up}");
        Assert.Equal(0.15f, marker.transform.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(true, 0.15f)]
    [InlineData(false, 0.12f)]
    public void The_planar_shadow_gets_the_lifted_position_and_refreshes_only_past_its_threshold(bool mainRole, float lift)
    {
        world.Ground(0f);
        var mover = Mover(new Vector3(2f, 0f, 0f));
        var render = new GameObject("model").AddComponent<ActorRender>();
        render.transform.SetParent(mover.transform, false);
        mover.SetIsMainRole(mainRole);
        mover.enableScenePlanarShadow = true;
        mover.SetPosition(new Vector3(2f, 1f, 0f));
        world.Frames(1);
        // The height comes from the ground plus the lift, not from the 1 given to SetPosition. The
        // lift is 0.15 for the main role and 0.12 for others.
        Assert.Equal(new Vector4(2f, lift, 0f, 1f), render.scenePlanarShadowPosition);
        Assert.Equal(Vector3.UnitY, render.scenePlanarShadowPlane);
        // 0.2 sideways: past the main role's squared 0.01, but no height change for another actor.
        mover.SetPosition(new Vector3(2.2f, 0f, 0f));
        world.Frames(1);
        // The other actor's shadow stays at x 2 although the actor stands at 2.2, because its
        // threshold looks at height.
        Assert.Equal(mainRole ? 2.2f : 2f, render.scenePlanarShadowPosition.X, 5);
        // A second renderer changes the count: everyone refreshes.
        new GameObject("weapon").AddComponent<ActorRender>().transform.SetParent(mover.transform, false);
        world.Frames(1);
        Assert.Equal(2.2f, render.scenePlanarShadowPosition.X, 5);
    }

    [Fact]
    public void Reset_returns_the_pooled_state_and_keeps_speeds_and_settings()
    {
        world.Ground(0f);
        world.Box(GameLayers.Water, 2f, -50f, 50f);
        var mover = Mover(Vector3.Zero, leaping: true);
        mover.WaterHeight = 1f;
        mover.CheckWater = true;
        mover.SetOffset(new Vector3(0f, 0.5f, 0f));
        mover.JumpHorizonSpeed = 7f;
        // Called here for its side effect: it creates the leap component that Reset must then
        // remove.
        mover.StopQinggong();
        mover.MoveTo(new Vector3(5f, 0f, 0f), 1f);
        // The water surface at 2 plus the offset of 0.5; the pending move has not had a frame yet.
        Assert.Equal(2.5f, mover.transform.position.Y);
        mover.Reset();
        Assert.False(mover.IsMoving);
        Assert.False(mover.enableQingGong);
        Assert.False(mover.CheckWater);
        Assert.False(mover.IsInWater);
        Assert.Equal(Vector3.Zero, mover.Offset);
        // Leaving water re-snapped the actor onto the ground, with the offset it still had then.
        Assert.Equal(0.5f, mover.transform.position.Y);
        Assert.Equal(7f, mover.JumpHorizonSpeed);
        Assert.Equal(1f, mover.WaterHeight);
        // The component is destroyed with the frame, so its absence is checked after one.
        world.Frames(1);
        Assert.Null(mover.GetComponent<ActorQingGong>());
        // The unfinished move is dropped without a callback: neither arrival nor block is
        // reported.
        Assert.Empty(moves);
    }

    [Fact]
    public void LockRotation_keeps_a_yaw_from_the_parent_rotation()
    {
        var parent = new GameObject("parent");
        // The parent is pitched as well as turned, while the expected rotation has yaw only, so
        // the child must not inherit the pitch.
        parent.transform.rotation = Quaternion.Euler(30f, 50f, 0f);
        var child = new GameObject("child").AddComponent<LockRotation>();
        child.transform.SetParent(parent.transform, false);
        child.SetParentTransform(parent.transform);
        child.SetOffY(90f);
        world.Frames(1);
        var expected = Quaternion.Euler(0f, 90f - parent.transform.rotation.Y, 0f);
        Assert.True(Quaternion.Angle(expected, child.transform.rotation) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_frame_steps_allocate_nothing(bool leaping)
    {
        world.Ground(0f);
        world.Box(GameLayers.BigBuilding, 0.5f, 10f, 12f);
        var movers = new List<MoveableObject>();
        for (var i = 0; i < 20; i++)
        {
            var mover = world.Mover(new Vector3(i - 10f, 0f, -20f));
            mover.enableQingGong = leaping;
            // Declared inside the loop, so each mover's callback has its own direction flag.
            var back = false;
            mover.SetMoveCallback(code =>
            {
                back = !back;
                // Gives the next order from within the arrival callback, so the mover is never
                // left idle.
                mover.MoveTo(new Vector3(mover.transform.position.X, 0f, back ? -20f : 20f), 8f);
            });
            mover.MoveTo(new Vector3(i - 10f, 0f, 20f), 8f);
            mover.RotateTo(new Vector3(0f, 0f, 40f), 2f);
            movers.Add(mover);
        }
        // Calls the two frame methods directly, without the host, so only the movers' own work is
        // measured.
        void Frame()
        {
            foreach (var mover in movers)
            {
                mover.FrameStep(1f / 60f);
                mover.OnPreSyncTransform();
            }
        }
        // Lets first-time work happen before the measurement starts.
        for (var i = 0; i < 30; i++)
            Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 600 frames at 8 units per second are 80 units, two legs of 40, so turning round at the
        // ends is measured too.
        for (var i = 0; i < 600; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(movers.TrueForAll(m => m.IsMoving));
    }

    [Fact]
    public void A_mover_that_is_asked_nothing_stays_where_it_is()
    {
        // As the main camera's grass-touch mover: high above the ground, turned, never snapped or moved.
        world.Ground(0f);
        // Nothing here places or moves the actor, so any snap to the ground would show as a drop
        // from 20 to 0.
        var mover = Mover(new Vector3(0f, 20f, -40f));
        mover.transform.rotation = Quaternion.Euler(14f, 0f, 0f);
        // Switching the grass effect on must not count as a request to move, turn or snap.
        mover.EnableGrassTouchEffect(true);
        world.Frames(30);
        Assert.Equal(new Vector3(0f, 20f, -40f), mover.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(14f, 0f, 0f), mover.transform.rotation) < 1e-3f);
    }
}
