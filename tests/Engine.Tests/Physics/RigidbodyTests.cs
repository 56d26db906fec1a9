/*
 * Checks how rigid bodies move, rest, slide and stop, using a standard capsule and three kinds of
 * flat ground. Most tests turn autoSimulation off and call Engine.Physics.Simulate themselves, so
 * the number and length of steps are exact; the interpolation and fixed-step tests let the host
 * drive the engine instead. Expected speeds and distances come from simple mechanics. Setting,
 * force and step must stay in the order shown, because each assertion reads the state left by the
 * steps before it.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// In seconds, so 50 steps make one second.
    /// </summary>
    private const float Step = 0.02f;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A capsule body (radius 0.5, height 2) standing with its bottom at <paramref name="bottom"/>.</summary>
    private static Rigidbody Capsule(Vector3 bottom)
    {
        var go = new GameObject("body");
        // The position is the capsule's centre, 1 above its bottom, which is why tests subtract 1
        // from Y to get the bottom.
        go.transform.position = bottom + new Vector3(0f, 1f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f;
        var body = go.AddComponent<Rigidbody>();
        // Gravity, turning and drag are off, so a body moves only by what a test gives it; tests
        // that want gravity switch it on.
        body.useGravity = false;
        body.freezeRotation = true;
        body.drag = 0f;
        return body;
    }

    /// <summary>Flat ground with its top at y = 0 made of the named collider kind, 20 × 20 around the origin.</summary>
    private static Collider Ground(string kind)
    {
        var go = new GameObject("ground");
        switch (kind)
        {
            case "mesh":
                // Mesh and height field grow from their corner, so they are shifted by -10 to
                // centre them. The box is already centred and is lowered by half its thickness
                // instead.
                go.transform.position = new Vector3(-10f, 0f, -10f);
                var collider = go.AddComponent<MeshCollider>();
                collider.sharedMesh = new Mesh
                {
                    vertices = [new(0f, 0f, 0f), new(0f, 0f, 20f), new(20f, 0f, 0f), new(20f, 0f, 20f)],
                    triangles = [0, 1, 2, 2, 1, 3],
                };
                return collider;
            case "heightfield":
                go.transform.position = new Vector3(-10f, 0f, -10f);
                var field = go.AddComponent<HeightFieldCollider>();
                field.size = new Vector3(20f, 1f, 20f);
                // Zero heights keep the surface level with the object, at y = 0.
                field.SetHeights(new float[20, 20]);
                return field;
            default:
                go.transform.position = new Vector3(0f, -0.5f, 0f);
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(20f, 1f, 20f);
                return box;
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("heightfield")]
    public void A_capsule_pushed_down_each_step_comes_to_rest_on_the_ground_without_sinking(string ground)
    {
        Ground(ground);
        var body = Capsule(new Vector3(0f, 0.5f, 0f));
        // Without this, host steps could also simulate; now only the calls below move the body.
        Engine.Physics.autoSimulation = false;
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 50; i++)
        {
            body.AddForce(Engine.Physics.gravity * 2f);
            Engine.Physics.Simulate(Step);
            var bottom = body.position.Y - 1f;
            // The lowest point over the whole run is kept, because a body could sink on landing
            // and be pushed back before the resting checks begin.
            lowest = MathF.Min(lowest, bottom);
            // By 0.5 s it rests: on the top, and still.
            if (i >= 24)
            {
                Assert.InRange(bottom, -0.01f, 0.01f);
                Assert.True(MathF.Abs(body.velocity.Y) < 0.05f, $"step {i}: vertical speed {body.velocity.Y}");
            }
        }
        Assert.True(lowest >= -0.01f, $"sank to {lowest}");
        Assert.Equal(body.position, body.transform.position);
    }

    [Fact]
    public void Friction_holds_a_body_on_a_slope_and_without_it_the_body_slides()
    {
        var slope = new GameObject("slope");
        // The turn by 30° raises the ramp's +x side, so downhill is towards -x.
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
        var ramp = slope.AddComponent<BoxCollider>();
        ramp.size = new Vector3(100f, 1f, 10f);
        // Standing on the ramp's top face (0.5 above its middle plane), a little up the slope.
        var up = Vector3.Transform(Vector3.UnitY, slope.transform.rotation);
        var body = Capsule(up * 0.5f + new Vector3(0f, 0.05f, 0f));
        body.useGravity = true;
        Engine.Physics.autoSimulation = false;
        // The first second lets the body drop the last 0.05 and settle; only the second one is
        // measured. It holds because tan 30° is about 0.577, just below the friction of 0.6.
        for (var i = 0; i < 50; i++)
            Engine.Physics.Simulate(Step);
        var held = body.position;
        for (var i = 0; i < 50; i++)
            Engine.Physics.Simulate(Step);
        Assert.True(Vector3.Distance(held, body.position) < 0.02f, $"friction 0.6 on a 30° slope holds; it moved {Vector3.Distance(held, body.position)}");

        // Minimum is needed as the combine rule: the ramp keeps its own friction, and only the
        // smaller of the two values brings the contact to 0.
        var ice = new PhysicMaterial { staticFriction = 0f, dynamicFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        body.GetComponent<CapsuleCollider>()!.sharedMaterial = ice;
        var start = body.position;
        for (var i = 0; i < 50; i++)
            Engine.Physics.Simulate(Step);
        // Frictionless: g · sin 30° down the slope, 1 s → 4.9 units per second and 2.45 units travelled.
        var along = Vector3.Normalize(Vector3.Transform(-Vector3.UnitX, slope.transform.rotation));
        // The dot products measure speed and travel along the downhill direction only. The ranges
        // leave room around 4.9 and 0.5 × 4.9 × 1² = 2.45 for stepwise integration.
        Assert.InRange(Vector3.Dot(body.velocity, along), 4.4f, 5.4f);
        Assert.InRange(Vector3.Dot(body.position - start, along), 2.1f, 2.8f);
    }

    [Fact]
    public void Interpolation_places_the_transform_between_the_last_two_steps()
    {
        Time.fixedDeltaTime = Step;
        // A frame is half a fixed step, so some frames end between two steps, which is where
        // interpolation can be seen.
        host.FrameDelta = Step / 2f;
        var body = Capsule(new Vector3(0f, 10f, 0f));
        body.interpolation = RigidbodyInterpolation.Interpolate;
        body.velocity = new Vector3(1f, 0f, 0f);
        var seen = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            host.Step();
            var simulated = body.position.X;
            var shown = body.transform.position.X;
            // At 1 unit per second the body moves 0.02 per step, so simulated - Step is also where
            // it was one step earlier.
            Assert.InRange(shown, simulated - Step - 1e-5f, simulated + 1e-5f);
            // The margins leave out frames that show either end position, so only real in-between
            // places are counted.
            if (shown < simulated - 1e-4f && shown > simulated - Step + 1e-4f)
                seen++;
        }
        Assert.True(seen >= 5, $"the transform was strictly between steps in {seen} frames");

        body.interpolation = RigidbodyInterpolation.None;
        host.Step(2);
        Assert.Equal(body.position.X, body.transform.position.X);
    }

    [Fact]
    public void Forces_impulses_drag_constraints_kinematic_moves_and_teleports()
    {
        Engine.Physics.autoSimulation = false;
        var body = Capsule(new Vector3(0f, 50f, 0f));
        body.mass = 2f;
        body.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        // An impulse changes the velocity at once, before a step: 4 / 2 = 2.
        Assert.Equal(2f, body.velocity.X, 1e-5f);
        body.AddForce(new Vector3(0f, 0f, 100f));
        Engine.Physics.Simulate(0.1f);
        // A plain force needs the step to act: 100 / 2 × 0.1 = 5.
        Assert.Equal(5f, body.velocity.Z, 1e-4f);
        // The assignment replaces the whole set, so FreezeRotation is named again. Freezing x must
        // stop the position and also clear the speed of 2 left from the impulse.
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var x = body.position.X;
        Engine.Physics.Simulate(0.1f);
        Assert.Equal(x, body.position.X);
        Assert.Equal(0f, body.velocity.X);

        body.drag = 10f;
        body.velocity = new Vector3(0f, 0f, 10f);
        Engine.Physics.Simulate(0.1f);
        // Drag divides the speed: 10 / (1 + 10 × 0.1) = 5. Multiplying by 1 - drag × time would
        // have given 0.
        Assert.Equal(5f, body.velocity.Z, 1e-4f);

        // Writing to the transform moves the body there, and the next step goes on from the new
        // place.
        body.transform.position = new Vector3(0f, 30f, 0f);
        Engine.Physics.Simulate(0.1f);
        Assert.InRange(body.position.Y, 29.9f, 30.1f);

        body.isKinematic = true;
        // A kinematic body reaches its target in one step, even along x, which is still frozen.
        body.MovePosition(new Vector3(3f, 3f, 3f));
        Engine.Physics.Simulate(0.1f);
        Assert.Equal(new Vector3(3f, 3f, 3f), body.transform.position);
    }

    [Fact]
    public void A_fast_body_does_not_tunnel_through_a_thin_floor()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 0.05f, 10f);
        var body = Capsule(new Vector3(0f, 5f, 0f));
        // One step covers 500 × 0.02 = 10 units, from 5 above the floor to 5 below it, so checking
        // only the end position would miss the contact. The floor's top is at 0.025.
        body.velocity = new Vector3(0f, -500f, 0f);
        Engine.Physics.autoSimulation = false;
        Engine.Physics.Simulate(Step);
        Assert.InRange(body.position.Y - 1f, 0.0f, 0.05f);
        Assert.Equal(0f, body.velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_mass_of_zero_or_less_counts_as_one_with_one_warning()
    {
        using var log = new Core.LogCapture();
        var body = Capsule(new Vector3(0f, 50f, 0f));
        body.mass = 0f;
        // Both values are replaced by 1, and the second one must not warn again. The impulse of 1
        // then gives a speed of exactly 1.
        body.mass = -3f;
        Assert.Equal(1f, body.mass);
        body.AddForce(Vector3.UnitY, ForceMode.Impulse);
        Assert.Equal(1f, body.velocity.Y);
        Assert.Single(log.Warnings, w => w.Contains("[Rigidbody] Mass"));
    }

    [Fact]
    public void The_engine_simulates_in_its_fixed_steps_unless_told_not_to()
    {
        Time.fixedDeltaTime = Step;
        var body = Capsule(new Vector3(0f, 50f, 0f));
        body.useGravity = true;
        host.Step(30);
        // The centre starts at 51, so this asks for a fall of more than half a unit.
        Assert.True(body.position.Y < 50.5f, "gravity pulled the body down");
        Engine.Physics.autoSimulation = false;
        var y = body.position.Y;
        host.Step(10);
        Assert.Equal(y, body.position.Y);
    }

    [Fact]
    public void Steps_allocate_nothing_in_steady_state()
    {
        Ground("box");
        Ground("heightfield");
        // Neighbours are 1.5 apart and 1 wide, so they do not touch. The row is longer than the
        // ground, so those at the ends keep falling while the others rest on both surfaces.
        var bodies = Enumerable.Range(0, 20).Select(i => Capsule(new Vector3(i * 1.5f - 15f, 0.5f, 0f))).ToArray();
        Engine.Physics.autoSimulation = false;
        void Run()
        {
            for (var i = 0; i < 20; i++)
            {
                foreach (var body in bodies)
                    body.AddForce(Engine.Physics.gravity * 2f);
                Engine.Physics.Simulate(Step);
            }
        }
        // The first run brings the bodies to their contacts and takes the one-time allocations
        // before the counter is read.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
