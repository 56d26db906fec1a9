/*
 * Lets physics queries meet the triangles of a mesh, using a tree over the mesh's own local space
 * to find candidates. ComputeWorldShape fetches the tree and caches both matrices, the search
 * scale and the world box; it must run before a query, and a null tree means there is nothing to
 * hit. Each query carries its input into local space to walk the tree, and a visitor struct tests
 * the triangles and keeps the best one. Rays are tested in local space, while sweeps and
 * nearest-point searches use world-space corners.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The triangles of <see cref="sharedMesh"/> as a surface. Rays hit front faces only (unless
/// <see cref="Physics.queriesHitBackfaces"/>); sweeps and bodies meet both sides. A collider without a mesh is hit by
/// nothing; degenerate triangles are left out. Main thread.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMeshValue;
    private MeshTriangleTree? tree;
    private Matrix4x4 toWorld = Matrix4x4.Identity;
    private Matrix4x4 toLocal = Matrix4x4.Identity;
    /// <summary>
    /// Converts a world radius or reach into one large enough for the tree's local space.
    /// </summary>
    private float localPerWorld = 1f;
    private bool mirrored;

    [SerializeField]
    public Mesh? sharedMesh
    {
        get => sharedMeshValue;
        set => SetShape(ref sharedMeshValue, value);
    }

    /// <summary>Accepted for compatibility; the surface is always the mesh's triangles.</summary>
    [SerializeField]
    public bool convex { get; set; }

    internal override void ComputeWorldShape(Matrix4x4 m)
    {
        tree = sharedMeshValue is { } mesh && Object.IsAlive(mesh) ? MeshTriangleTree.For(mesh) : null;
        toWorld = m;
        // A matrix that flattens an axis to zero has no inverse; identity keeps toLocal finite.
        if (!Matrix4x4.Invert(m, out toLocal))
            toLocal = Matrix4x4.Identity;
        localPerWorld = ShapeFrames.MaxScale(toLocal);
        // A negative determinant means that the transform mirrors, as a scale of (-1, 1, 1) does;
        // LocalTriangle then swaps two corners.
        mirrored = m.GetDeterminant() < 0f;
        if (tree is null || tree.TriangleCount == 0)
        {
            // An empty tree is dropped, so the queries need only one null test. The box shrinks to
            // the object's position.
            tree = null;
            worldMin = worldMax = m.Translation;
            return;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        // The box is built from the transformed vertices, so it stays tight under rotation, where
        // a transformed local box could be larger.
        foreach (var v in tree.Vertices)
        {
            var w = Vector3.Transform(v, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        worldMin = lo;
        worldMax = hi;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex)
    {
        distance = 0f;
        normal = default;
        triangleIndex = -1;
        if (tree is null)
            return false;
        // The local direction is deliberately not normalised. Under scale 2 a unit direction
        // becomes 0.5 long, and a wall 10 away in the world is 5 away locally: 5 / 0.5 is 10
        // again, so maxDistance and the hit distance need no conversion.
        var visitor = new RayVisitor(this, Vector3.Transform(origin, toLocal), Vector3.TransformNormal(direction, toLocal));
        tree.Tree.Raycast(visitor.Origin, visitor.Direction, maxDistance, 0f, ref visitor);
        if (visitor.Hit < 0)
            return false;
        distance = visitor.Best;
        // The normal is taken from the world corners, because an uneven scale would tilt one
        // computed locally.
        WorldTriangle(visitor.Hit, out var a, out var b, out var c);
        normal = ShapeMath.TriangleNormal(a, b, c);
        // Entries are four ints long: three vertex indices, then the number reported as
        // triangleIndex.
        triangleIndex = tree.Triangles[4 * visitor.Hit + 3];
        return true;
    }

    internal override bool SweepShape(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        if (tree is null)
            return false;
        var visitor = new SweepVisitor(this, origin, direction, radius);
        // The tree is walked locally with a widened radius, but the visitor tests in world space,
        // since an uneven scale would turn the sphere into an ellipsoid.
        tree.Tree.Raycast(Vector3.Transform(origin, toLocal), Vector3.TransformNormal(direction, toLocal), maxDistance, radius * localPerWorld, ref visitor);
        distance = visitor.Best;
        return visitor.Found;
    }

    internal override Vector3 ClosestPointShape(Vector3 position)
    {
        if (tree is null)
            return position;
        // Grow the search until a triangle is within reach; the first reach is the distance to the world box.
        var reach = MathF.Max(Vector3.Distance(position, Vector3.Clamp(position, worldMin, worldMax)), 1e-3f);
        // The lower bound of 1e-3 on reach matters inside the world box, where the distance is 0
        // and doubling would never grow. Any surface point lies within the distance to the box
        // plus its diagonal, so a failed search beyond limit ends the loop.
        var limit = reach + Vector3.Distance(worldMin, worldMax) + 1f;
        while (true)
        {
            if (Nearest(position, reach, out var point, out _))
                return point;
            if (reach > limit)
                return position;
            reach *= 2f;
        }
    }

    internal override bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (tree is null || !Nearest(centre, radius, out var point, out var triangle))
            return false;
        WorldTriangle(triangle, out var a, out var b, out var c);
        return ShapeFrames.SurfacePenetration(centre, radius, point, ShapeMath.TriangleNormal(a, b, c), out normal, out depth);
    }

    /// <summary>The nearest point of the surface within <paramref name="reach"/> of <paramref name="position"/>.</summary>
    private bool Nearest(Vector3 position, float reach, out Vector3 point, out int triangle)
    {
        // The tree only offers triangles near a cube around the local point; the visitor measures
        // the real world distance and rejects those beyond reach. Callers check that tree is not
        // null first.
        var visitor = new NearestVisitor(this, position, reach);
        var local = Vector3.Transform(position, toLocal);
        var grow = new Vector3(reach * localPerWorld);
        tree!.Tree.Overlap(local - grow, local + grow, ref visitor);
        point = visitor.Point;
        triangle = visitor.Triangle;
        return visitor.Triangle >= 0;
    }

    private void LocalTriangle(int item, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var t = tree!.Triangles;
        var v = tree.Vertices;
        // Item 2 reads its corners from ints 8, 9 and 10, or 8, 10 and 9 when mirrored.
        a = v[t[4 * item]];
        // A mirroring transform turns the winding over; swapping two corners keeps the front face outward.
        b = v[t[4 * item + (mirrored ? 2 : 1)]];
        c = v[t[4 * item + (mirrored ? 1 : 2)]];
    }

    private void WorldTriangle(int item, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        LocalTriangle(item, out a, out b, out c);
        a = Vector3.Transform(a, toWorld);
        b = Vector3.Transform(b, toWorld);
        c = Vector3.Transform(c, toWorld);
    }

    private struct RayVisitor(MeshCollider owner, Vector3 origin, Vector3 direction) : ITreeRayVisitor
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        public float Best = float.PositiveInfinity;
        public int Hit = -1;

        /// <summary>
        /// Returns the distance limit to go on with: the new hit's distance if it is nearer,
        /// otherwise best unchanged.
        /// </summary>
        public float Visit(int item, float best)
        {
            // The local ray keeps the world ray's distances: the transform is affine.
            owner.LocalTriangle(item, out var a, out var b, out var c);
            if (ShapeMath.RayTriangle(Origin, Direction, a, b, c, best, Physics.queriesHitBackfaces, out var t) && t < Best)
            {
                Best = t;
                Hit = item;
                return t;
            }
            return best;
        }
    }

    /// <summary>
    /// Keeps the world-space sweep and its nearest touch. Found separates a hit from a miss, where
    /// Best remains infinity.
    /// </summary>
    private struct SweepVisitor(MeshCollider owner, Vector3 origin, Vector3 direction, float radius) : ITreeRayVisitor
    {
        public float Best = float.PositiveInfinity;
        public bool Found;

        public float Visit(int item, float best)
        {
            owner.WorldTriangle(item, out var a, out var b, out var c);
            if (ShapeMath.SweepTriangle(origin, direction, radius, a, b, c, best, out var t) && t < Best)
            {
                Best = t;
                Found = true;
                return t;
            }
            return best;
        }
    }

    private struct NearestVisitor(MeshCollider owner, Vector3 position, float reach) : ITreeOverlapVisitor
    {
        public Vector3 Point;
        public int Triangle = -1;
        /// <summary>
        /// Starting at reach squared makes the first accepted point obey the limit; squared
        /// distances avoid a root per triangle.
        /// </summary>
        private float bestSquared = reach * reach;

        public bool Visit(int item)
        {
            owner.WorldTriangle(item, out var a, out var b, out var c);
            var q = ShapeMath.ClosestOnTriangle(position, a, b, c);
            var d = Vector3.DistanceSquared(q, position);
            if (d <= bestSquared)
            {
                bestSquared = d;
                Point = q;
                Triangle = item;
            }
            // No triangle ends the search, because a later one may be nearer.
            return true;
        }
    }
}
