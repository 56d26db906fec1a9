using System.Numerics;
using Engine.Hosting;

namespace Engine;

internal static partial class PhysicsWorld
{
    /// <summary>Gap kept between a body and what it rests on, so the next sweep starts outside.</summary>
    private const float Skin = 0.001f;
    private const int SlideIterations = 4;
    private const int PushIterations = 2;

    private static List<Vector3> shapeOffsets => EngineState.Current.Physics.shapeOffsets;
    private static List<float> shapeRadii => EngineState.Current.Physics.shapeRadii;
    private static List<Collider> candidates => EngineState.Current.Physics.candidates;
    private static bool warnedShape;

    /// <summary>One simulation step of every body, after taking the poses of everything that moved.</summary>
    internal static void Simulate(float step)
    {
        for (var i = 0; i < bodies.Count; i++)
            TakeTransformPosition(bodies[i]);
        Sync(all: true);
        var g = Physics.gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.previousPosition = body.simPosition;
            if (body.isKinematic)
            {
                if (body.moveTarget is { } target)
                    body.simPosition = target;
                body.moveTarget = null;
                body.TakeAcceleration();
            }
            else
                StepBody(body, step, g);
            WritePosition(body, body.simPosition);
            // The body's colliders take the new pose now, so the bodies after it meet it where it is.
            for (var c = 0; c < body.colliders.Count; c++)
            {
                var collider = body.colliders[c];
                if (collider.worldSlot < 0 || !collider.poseDirty)
                    continue;
                collider.SyncPose();
                if (!bodyRebuild)
                    bodyTree.Refit(collider.worldSlot, collider.worldMin, collider.worldMax);
            }
        }
        Sync(all: true);
    }

    /// <summary>Places interpolating bodies between their last two steps; <paramref name="alpha"/> 0 is the earlier one.</summary>
    internal static void Interpolate(float alpha)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.interpolation == RigidbodyInterpolation.Interpolate && body.positionKnown)
                WritePosition(body, Vector3.Lerp(body.previousPosition, body.simPosition, alpha));
        }
    }

    /// <summary>When the body's transform was moved by something other than the simulation, the body is moved there.</summary>
    internal static void TakeTransformPosition(Rigidbody body)
    {
        var p = body.transform.position;
        if (body.positionKnown && p == body.writtenPosition)
            return;
        body.simPosition = p;
        body.previousPosition = p;
        body.writtenPosition = p;
        body.positionKnown = true;
    }

    private static void WritePosition(Rigidbody body, Vector3 position)
    {
        body.transform.position = position;
        // Read back: the transform may round the position through its parent's matrix.
        body.writtenPosition = body.transform.position;
    }

    private static void StepBody(Rigidbody body, float dt, Vector3 gravity)
    {
        body.WarnIfFreeToTurn();
        var acceleration = body.TakeAcceleration();
        if (body.useGravity)
            acceleration += gravity;
        var v = body.velocity + acceleration * dt;
        if (body.drag > 0f)
            v *= 1f / (1f + body.drag * dt);
        v = Freeze(v, body.constraints);
        var start = body.simPosition;
        var position = start;
        var target = body.moveTarget;
        body.moveTarget = null;
        if (body.detectCollisions && CollectShape(body))
        {
            var targetMove = target is { } goal ? Freeze(goal - start, body.constraints) : Vector3.Zero;
            // One walk of the hierarchies per body: what the body could touch on the way, tested shape by shape below.
            GatherCandidates(body, position, (v * dt).Length() + targetMove.Length());
            if (target is not null)
            {
                var still = Vector3.Zero;
                Slide(body, ref position, ref still, targetMove, 0f);
            }
            Slide(body, ref position, ref v, v * dt, dt);
            PushOut(body, ref position, ref v);
        }
        else
            position += v * dt + (target is { } goal ? Freeze(goal - start, body.constraints) : Vector3.Zero);
        // Frozen axes stay where they were, whatever the contacts did.
        var frozen = body.constraints;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
            position.X = start.X;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
            position.Y = start.Y;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
            position.Z = start.Z;
        body.simPosition = position;
        body.velocity = Freeze(v, frozen);
    }

    /// <summary>
    /// Moves by <paramref name="move"/>, stopping at the first contact and going on along it, a few times over. With a
    /// <paramref name="time"/>, the rest of the move after a contact is the new velocity over the time left (so friction
    /// stops it too); without, the rest is the move's part along the surface.
    /// </summary>
    private static void Slide(Rigidbody body, ref Vector3 position, ref Vector3 v, Vector3 move, float time)
    {
        for (var iteration = 0; iteration < SlideIterations; iteration++)
        {
            var length = move.Length();
            if (length < 1e-7f)
                return;
            var direction = move / length;
            var nearest = float.PositiveInfinity;
            var found = false;
            SweepResult hit = default;
            for (var s = 0; s < shapeOffsets.Count; s++)
            {
                if (SweepAmong(candidates, position + shapeOffsets[s], direction, shapeRadii[s], MathF.Min(length + Skin, nearest), out var result) && result.Distance < nearest)
                {
                    nearest = result.Distance;
                    hit = result;
                    found = true;
                }
            }
            if (!found)
            {
                position += move;
                return;
            }
            var travel = Math.Clamp(nearest - Skin, 0f, length);
            position += direction * travel;
            var normal = hit.Normal;
            Contact(body, hit.Collider!, normal, ref v);
            if (time > 0f)
            {
                time *= 1f - travel / length;
                move = v * time;
            }
            else
                move = direction * (length - travel);
            var into = Vector3.Dot(move, normal);
            if (into < 0f)
                move -= normal * into;
        }
    }

    /// <summary>Pushes the body out of whatever it overlaps, along the shallowest way out.</summary>
    private static void PushOut(Rigidbody body, ref Vector3 position, ref Vector3 v)
    {
        for (var iteration = 0; iteration < PushIterations; iteration++)
        {
            var moved = false;
            for (var s = 0; s < shapeOffsets.Count; s++)
            {
                var centre = position + shapeOffsets[s];
                var radius = shapeRadii[s];
                for (var k = 0; k < candidates.Count; k++)
                {
                    var other = candidates[k];
                    if (!other.Penetration(centre, radius, out var normal, out var depth))
                        continue;
                    position += normal * (depth + Skin * 0.5f);
                    centre += normal * (depth + Skin * 0.5f);
                    Contact(body, other, normal, ref v);
                    moved = true;
                }
            }
            if (!moved)
                return;
        }
    }

    /// <summary>The colliders within reach of the body's spheres over a move of <paramref name="reach"/> (and the push-out after it).</summary>
    private static void GatherCandidates(Rigidbody body, Vector3 position, float reach)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (var s = 0; s < shapeOffsets.Count; s++)
        {
            var centre = position + shapeOffsets[s];
            lo = Vector3.Min(lo, centre - new Vector3(shapeRadii[s]));
            hi = Vector3.Max(hi, centre + new Vector3(shapeRadii[s]));
        }
        var grow = new Vector3(reach + 4f * Skin);
        Gather(lo - grow, hi + grow, new QueryFilter(Physics.AllLayers, false, body), candidates);
    }

    /// <summary>Takes away the speed into the surface (bouncing back part of it) and slows sliding by the combined friction.</summary>
    private static void Contact(Rigidbody body, Collider other, Vector3 normal, ref Vector3 v)
    {
        var into = Vector3.Dot(v, normal);
        if (into >= 0f)
            return;
        var mine = body.colliders.Count > 0 ? body.colliders[0].EffectiveMaterial : null;
        var theirs = other.EffectiveMaterial;
        var bounce = PhysicMaterial.Combine(mine?.bounciness ?? 0f, mine?.bounceCombine ?? default, theirs?.bounciness ?? 0f, theirs?.bounceCombine ?? default);
        var tangent = v - normal * into;
        var tangentSpeed = tangent.Length();
        var push = -into;
        if (tangentSpeed > 1e-7f)
        {
            var staticFriction = PhysicMaterial.Combine(mine?.staticFriction ?? 0.6f, mine?.frictionCombine ?? default, theirs?.staticFriction ?? 0.6f, theirs?.frictionCombine ?? default);
            var dynamicFriction = PhysicMaterial.Combine(mine?.dynamicFriction ?? 0.6f, mine?.frictionCombine ?? default, theirs?.dynamicFriction ?? 0.6f, theirs?.frictionCombine ?? default);
            // Coulomb: the normal impulse bounds the friction impulse; below the static bound sliding stops.
            var reduce = tangentSpeed <= staticFriction * push ? tangentSpeed : dynamicFriction * push;
            tangent *= MathF.Max(tangentSpeed - reduce, 0f) / tangentSpeed;
        }
        var bounced = push >= Physics.bounceThreshold ? push * bounce : 0f;
        v = tangent + normal * bounced;
    }

    /// <summary>The body's contact shape as spheres (offsets from its position): its sphere colliders, and its capsules as rows of spheres.</summary>
    private static bool CollectShape(Rigidbody body)
    {
        shapeOffsets.Clear();
        shapeRadii.Clear();
        var origin = body.transform.position;
        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            if (c.isTrigger)
                continue;
            c.SyncPoseIfNeeded();
            switch (c)
            {
                case SphereCollider sphere:
                    shapeOffsets.Add(sphere.WorldCentre - origin);
                    shapeRadii.Add(sphere.WorldRadius);
                    break;
                case CapsuleCollider capsule:
                    var length = Vector3.Distance(capsule.WorldA, capsule.WorldB);
                    // Spheres one radius apart: the capsule's side is covered to within 14% of its radius.
                    var steps = capsule.WorldRadius > 0f ? Math.Min((int)MathF.Ceiling(length / capsule.WorldRadius), 16) : 0;
                    for (var s = 0; s <= steps; s++)
                    {
                        var t = steps == 0 ? 0f : (float)s / steps;
                        shapeOffsets.Add(Vector3.Lerp(capsule.WorldA, capsule.WorldB, t) - origin);
                        shapeRadii.Add(capsule.WorldRadius);
                    }
                    break;
                default:
                    if (!warnedShape)
                    {
                        warnedShape = true;
                        Debug.LogWarning($"[Rigidbody] '{body.name}' has a {c.GetType().Name}; bodies meet the world through their sphere and capsule colliders only.");
                    }
                    break;
            }
        }
        return shapeOffsets.Count > 0;
    }

    private static Vector3 Freeze(Vector3 v, RigidbodyConstraints constraints)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
            v.X = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
            v.Y = 0f;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
            v.Z = 0f;
        return v;
    }
}
