/*
 * Checks ray casts, sweeps, overlaps and rigid body motion by building the scene and querying it
 * in a single Lua chunk for each test. The host supplies the engine but no test steps it; motion
 * comes from explicit Physics.Simulate calls. Results go through Round before comparison, so the
 * expected values can be worked out by hand.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>Physics as scripts see it under Engine, on a stepped headless engine.</summary>
[Collection("Engine")]
public sealed class PhysicsBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_cast_rays_into_colliders_they_made_and_read_the_hits()
    {
        // The ground's top is at y = 0 and the ball's at 3.5. The plain ray from y = 100 hits the
        // ball, although it is a trigger, at distance 96.5; RaycastAll ignores triggers and finds
        // only the ground. The sphere of radius 1 starts at x = 3, clear of the ball, and stops
        // with its centre at y = 1, so it travels 10 - 1 = 9.
        var results = s.Run("""
            local V = Engine.Vector3
            local ground = Engine.GameObject.New("ground")
            local box = ground:AddComponent(typeof(Engine.BoxCollider))
            box.size = V.New(10, 1, 10)
            ground.transform.position = V.New(0, -0.5, 0)
            local ball = Engine.GameObject.New("ball"):AddComponent(typeof(Engine.SphereCollider))
            ball.radius = 0.5
            ball.transform.position = V.New(0, 3, 0)
            ball.isTrigger = true
            local hitAny, hit = Engine.Physics.Raycast(V.New(0, 100, 0), V.New(0, -1, 0))
            local all = Engine.Physics.RaycastAll(Engine.Ray.New(V.New(0, 100, 0), V.New(0, -1, 0)), 1000, Engine.Physics.DefaultRaycastLayers,
                Engine.QueryTriggerInteraction.Ignore)
            local buffer = { }
            local swept, sweep = Engine.Physics.SphereCast(V.New(3, 10, 0), 1, V.New(0, -1, 0))
            return hitAny, hit.collider.name, hit.distance, hit.point.y, #all, all[1].collider.name, swept, sweep.distance,
                Engine.Physics.CheckSphere(V.New(0, 0.2, 0), 0.5), Engine.Physics.gravity.y, Engine.LayerMask.NameToLayer("Water")
            """);
        Assert.Equal(new object?[] { true, "ball", 96.5, 3.5, 1.0, "ground", true, 9.0, true, -9.81, 4.0 }, results.Select(Round));
    }

    [Fact]
    public void Scripts_drive_a_body_with_forces_and_a_manual_step()
    {
        // With autoSimulation off, only the ten Simulate calls move the body: 0.2 seconds at speed
        // 10 is about 2 units along z, and the check for more than 1 leaves room for friction. The
        // ground, whose top is at 0.5, absorbs the downward push, so the vertical velocity ends at
        // 0.
        var results = s.Run("""
            local V = Engine.Vector3
            Engine.GameObject.New("ground"):AddComponent(typeof(Engine.BoxCollider)).size = V.New(10, 1, 10)
            local go = Engine.GameObject.New("body")
            go.transform.position = V.New(0, 1.5, 0)
            local capsule = go:AddComponent(typeof(Engine.CapsuleCollider))
            local body = go:AddComponent(typeof(Engine.Rigidbody))
            body.useGravity = false
            body.constraints = Engine.RigidbodyConstraints.FreezeRotation
            Engine.Physics.autoSimulation = false
            body:AddForce(V.New(0, 0, 10), Engine.ForceMode.VelocityChange)
            for i = 1, 10 do
                body:AddForce(V.New(0, -20, 0))
                Engine.Physics.Simulate(0.02)
            end
            local material = Engine.PhysicMaterial.New()
            material.dynamicFriction = 0
            capsule.sharedMaterial = material
            local square = Engine.GameObject.New("square"):AddComponent(typeof(Engine.PolygonCollider2D))
            return body.position.z > 1, body.velocity.y, capsule.attachedRigidbody == body, capsule.sharedMaterial.dynamicFriction,
                square:OverlapPoint(Engine.Vector2.New(0.25, 0.25)), Engine.Physics2D.OverlapPoint(Engine.Vector2.New(3, 3)) == nil
            """);
        Assert.Equal(new object?[] { true, 0.0, true, 0.0, true, true }, results.Select(Round));
    }

    /// <summary>
    /// Engine floats widen to doubles such as -9.8100004, so doubles are rounded to 3 places; other
    /// values pass unchanged.
    /// </summary>
    private static object? Round(object? value) => value is double d ? Math.Round(d, 3) : value;
}
