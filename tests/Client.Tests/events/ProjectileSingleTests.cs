/*
 * Moves a ProjectileSingle by calling its Step with fixed times, so that speed, arrival and target
 * following do not depend on the host's clock. Play2 flies to a fixed point and Play follows a
 * transform. On arrival the hit effect goes through the live EventDispatcher to its hook, and then
 * the two callbacks run.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Events;

[Collection("Engine")]
public sealed class ProjectileSingleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SpeedIsRaisedBeforeEachMove()
    {
        var projectile = new GameObject("projectile").AddComponent<ProjectileSingle>();
        projectile.Play2(Vector3.One, new Vector3(0, 0, 10), 0, () => { }, null);

        projectile.Step(0.1f);

        // Covering 0.6 in 0.1 seconds means a speed of 6 during the first step, with that step's
        // increase already applied before the move.
        Assert.Equal(0.6f, projectile.transform.position.Z, 4);
    }

    [Fact]
    public void ArrivalHandsTheHitEffectToTheScriptsThenCallsHitedAndComplete()
    {
        var dispatcher = new GameObject("EventDispatcher").AddComponent<EventDispatcher>();
        var order = new List<string>();
        (EffectControl effect, Vector3 position, bool withRotation, Vector3 scale, int layer)? forwarded = null;
        dispatcher.ProjectileSingleEffectFunc = (e, p, r, w, s, l) =>
        {
            order.Add("effect");
            forwarded = (e, p, w, s, l);
        };
        var projectile = new GameObject("projectile").AddComponent<ProjectileSingle>();
        projectile.hitEffect = new GameObject("hit").AddComponent<EffectControl>();
        projectile.hitEffectWithRotation = false;
        var target = new Vector3(0, 0, 1);
        projectile.Play2(new Vector3(2, 2, 2), target, 7, () => order.Add("hited"), () => order.Add("complete"));

        // The target is 1 away and the first step covers 0.6, so arrival comes in the second. The
        // remaining steps check that the effect and callbacks are not repeated.
        for (var i = 0; i < 10; i++)
            projectile.Step(0.1f);

        Assert.Equal(new[] { "effect", "hited", "complete" }, order);
        // The scale and layer handed to the hook are those given to Play2, and the flag comes from
        // hitEffectWithRotation.
        Assert.Equal((projectile.hitEffect, target, false, new Vector3(2, 2, 2), 7), forwarded);
        Assert.Equal(target, projectile.transform.position);
    }

    [Fact]
    public void FollowsAMovingTarget()
    {
        var projectile = new GameObject("projectile").AddComponent<ProjectileSingle>();
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 0, 100);
        var arrived = false;
        projectile.Play(Vector3.One, target.transform, 0, null, () => arrived = true);

        projectile.Step(0.1f);
        // The target jumps in mid-flight, so the projectile can end at (1, 0, 0) only if the
        // position is read again on later steps. The limit of 20 ends the loop if it never
        // arrives.
        target.transform.position = new Vector3(1, 0, 0);
        for (var i = 0; i < 20 && !arrived; i++)
            projectile.Step(0.1f);

        Assert.True(arrived);
        Assert.Equal(new Vector3(1, 0, 0), projectile.transform.position);
    }
}
