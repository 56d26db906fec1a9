/*
 * Answers ray, sphere-sweep and sphere-overlap queries against the world's colliders, and gathers
 * the candidates the simulation tests its bodies against. Each query fills a struct visitor,
 * passes it by reference to a walk of the colliders and reads the answer back out of it. Ray and
 * sweep visitors also return the distance beyond which later colliders no longer matter.
 * Directions must arrive normalised, because hit points are computed as origin plus direction
 * times distance. Nothing here syncs poses, so callers do that first.
 */
using System.Numerics;

namespace Engine;

internal static partial class PhysicsWorld
{
    /// <summary>Which colliders a walk sees.</summary>
    internal readonly struct QueryFilter(int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        public bool Accepts(Collider c)
        {
            if ((layerMask & (1 << c.gameObject.layer)) == 0 || (c.isTrigger && !hitTriggers))
                return false;
            // A collider without a body passes here; one with a body passes only if that body is
            // not the ignored one and detects collisions.
            return c.body is not { } body || (body != ignore && body.detectCollisions);
        }
    }

    /// <summary>The nearest hits of a ray, nearest first, up to the buffer's length (or all of them, growing it).</summary>
    internal static int Raycast(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, ref RaycastHit[] results, bool grow)
    {
        var visitor = new RayCollector(origin, direction, filter, results, grow);
        Walk(origin, direction, maxDistance, 0f, ref visitor);
        // Growing replaces the visitor's array, so the caller's reference has to be updated to the
        // one that holds the hits.
        results = visitor.Results;
        return visitor.Count;
    }

    /// <summary>The first collider a sphere swept along the ray touches; a collider it starts in is hit at distance 0.</summary>
    internal static bool Sweep(Vector3 origin, Vector3 direction, float radius, float maxDistance, QueryFilter filter, out SweepResult result)
    {
        var visitor = new SweepCollector(origin, direction, radius, filter);
        Walk(origin, direction, maxDistance, radius, ref visitor);
        result = visitor.Result;
        return FinishSweep(ref result, origin, direction);
    }

    /// <summary><see cref="Sweep"/> against a list of candidates instead of the whole world.</summary>
    internal static bool SweepAmong(List<Collider> candidates, Vector3 origin, Vector3 direction, float radius, float maxDistance, out SweepResult result)
    {
        // The default filter has an empty layer mask and would reject every collider, so the loop
        // calls Test rather than Visit. The candidates must therefore be filtered already, as
        // Gather does.
        var visitor = new SweepCollector(origin, direction, radius, default);
        var best = maxDistance;
        for (var i = 0; i < candidates.Count; i++)
            best = visitor.Test(candidates[i], best);
        result = visitor.Result;
        return FinishSweep(ref result, origin, direction);
    }

    /// <summary>Every collider the filter accepts whose box overlaps [min, max], into <paramref name="into"/> (cleared first).</summary>
    internal static void Gather(Vector3 min, Vector3 max, QueryFilter filter, List<Collider> into)
    {
        into.Clear();
        var visitor = new BoxCollector(filter, into);
        Overlap(min, max, ref visitor);
    }

    /// <summary>
    /// Works out the contact point and normal once, for the winning collider, instead of for each
    /// nearer hit along the way. A sweep that started inside already has both from Test.
    /// </summary>
    private static bool FinishSweep(ref SweepResult result, Vector3 origin, Vector3 direction)
    {
        if (result.Collider is null)
            return false;
        if (!result.StartedInside)
        {
            var centre = origin + direction * result.Distance;
            result.Point = result.Collider.ClosestSurfacePoint(centre);
            var away = centre - result.Point;
            // With a zero radius the centre can lie on the surface itself, leaving no usable
            // offset to normalise, so the normal faces back along the sweep.
            result.Normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -direction;
        }
        return true;
    }

    /// <summary>The colliders a sphere overlaps, up to the buffer's length; a null buffer only counts up to one.</summary>
    internal static int Overlap(Vector3 centre, float radius, QueryFilter filter, Collider[]? results)
    {
        var visitor = new OverlapCollector(centre, radius, filter, results);
        var reach = new Vector3(radius);
        Overlap(centre - reach, centre + reach, ref visitor);
        return visitor.Count;
    }

    internal struct SweepResult
    {
        public Collider? Collider;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal;
        public bool StartedInside;
    }

    private struct RayCollector(Vector3 origin, Vector3 direction, QueryFilter filter, RaycastHit[] results, bool grow) : IColliderRayVisitor
    {
        public RaycastHit[] Results = results;
        public int Count;

        public List<Collider> List { get; set; } = null!;

        /// <summary>
        /// A full fixed buffer only needs hits nearer than its last entry, so that distance becomes
        /// the limit. A growing buffer keeps every hit and never tightens it.
        /// </summary>
        public readonly float Best(float maxDistance) => !grow && Count == Results.Length && Count > 0 ? Results[Count - 1].distance : maxDistance;

        public float Visit(Collider c, float best)
        {
            if (!filter.Accepts(c) || !c.RaycastShape(origin, direction, best, out var t, out var normal, out var triangle))
                return best;
            if (Count == Results.Length)
            {
                // A fixed buffer of length zero has no slot to replace, so the hit is dropped.
                if (grow)
                    Array.Resize(ref Results, Math.Max(4, Results.Length * 2));
                else if (Count == 0)
                    return best;
            }
            // Insertion into the sorted buffer; when full, the farthest falls off the end.
            var at = Count < Results.Length ? Count : Results.Length - 1;
            // With room for two and distances 2 and 5 stored, a hit at 3 starts at slot 1, stays
            // there because 2 is not greater, and overwrites the 5. Equal distances keep the order
            // they were visited in.
            while (at > 0 && Results[at - 1].distance > t)
            {
                Results[at] = Results[at - 1];
                at--;
            }
            Results[at] = new RaycastHit(c, origin + direction * t, normal, t, triangle);
            if (Count < Results.Length)
                Count++;
            return Best(best);
        }
    }

    private struct SweepCollector(Vector3 origin, Vector3 direction, float radius, QueryFilter filter) : IColliderRayVisitor
    {
        public SweepResult Result = new() { Distance = float.PositiveInfinity };

        public List<Collider> List { get; set; } = null!;

        public readonly float Best(float maxDistance) => MathF.Min(Result.Distance, maxDistance);

        public float Visit(Collider c, float best) => filter.Accepts(c) ? Test(c, best) : best;

        public float Test(Collider c, float best)
        {
            if (c.Penetration(origin, radius, out var normal, out _))
            {
                // The first collider found around the start is kept; later ones also return 0 but
                // do not replace it.
                if (!Result.StartedInside || Result.Collider is null)
                {
                    Result = new SweepResult { Collider = c, Distance = 0f, Point = c.ClosestSurfacePoint(origin), Normal = normal, StartedInside = true };
                }
                return 0f;
            }
            if (c.SweepShape(origin, direction, radius, best, out var t) && t < Result.Distance)
            {
                // Point and Normal stay unset until FinishSweep, since a nearer collider may still
                // take over.
                Result = new SweepResult { Collider = c, Distance = t };
                return t;
            }
            return best;
        }
    }

    private struct OverlapCollector(Vector3 centre, float radius, QueryFilter filter, Collider[]? results) : IColliderOverlapVisitor
    {
        public int Count;

        public List<Collider> List { get; set; } = null!;

        public bool Visit(Collider c)
        {
            if (!filter.Accepts(c) || !c.Penetration(centre, radius, out _, out _))
                return true;
            if (results is null)
            {
                Count = 1;
                return false;
            }
            // Needs a buffer with at least one slot, as the write comes before the length check.
            results[Count++] = c;
            return Count < results.Length;
        }
    }

    private struct BoxCollector(QueryFilter filter, List<Collider> into) : IColliderOverlapVisitor
    {
        public List<Collider> List { get; set; } = null!;

        public readonly bool Visit(Collider c)
        {
            // No shape test here: the list may hold colliders whose box overlaps but whose shape
            // does not, and the sweep or penetration tests sort those out later.
            if (filter.Accepts(c))
                into.Add(c);
            return true;
        }
    }
}
