/*
 * Holds a square grid of heights as a surface of triangles and answers physics queries by looking
 * only at cells near the query. SetHeights stores the samples and marks the shape changed;
 * ComputeWorldShape caches the position, cell sizes and height range that the queries rely on.
 * Rays and sweeps share Walk, which feeds cells to a CellVisitor that keeps the nearest hit, while
 * ClosestPointShape and Penetration search a block of cells through Nearest. Inside the class,
 * coordinates are relative to origin, and a triangle is named by one number that CellTriangle
 * turns into corners.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A terrain surface: an R × R grid of heights laid out [row, column]; sample (x, y) lies at
/// (x · size.x / R, h · size.y, y · size.z / R) from the object's position (the transform's rotation and scale do not
/// apply). Each grid cell is two triangles facing up; rays step cell by cell. Solid below the surface for bodies.
/// Main thread.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] heights = [];
    private int resolutionValue;
    private Vector3 sizeValue = new(1f, 1f, 1f);
    /// <summary>
    /// Lowest and highest sample after scaling by size.y, relative to origin; Walk uses them to
    /// bound the surface vertically.
    /// </summary>
    private float minHeight;
    private float maxHeight;
    private Vector3 origin;
    private float cellX = 1f;
    private float cellZ = 1f;

    /// <summary>Samples per side (R); 0 until heights are set.</summary>
    public int resolution => resolutionValue;

    /// <summary>World size: x and z scale the grid spacing (size / R), y scales the heights.</summary>
    [SerializeField]
    public Vector3 size
    {
        get => sizeValue;
        set => SetShape(ref sizeValue, value);
    }

    /// <summary>Takes a copy of an R × R grid, [row y, column x].</summary>
    /// <exception cref="ArgumentException">The grid is not square or smaller than 2 × 2, or holds a value that is not finite.</exception>
    public void SetHeights(float[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        var r = grid.GetLength(0);
        if (r != grid.GetLength(1) || r < 2)
            throw new ArgumentException($"A height field needs a square grid of at least 2 × 2 samples, not {grid.GetLength(0)} × {grid.GetLength(1)}.", nameof(grid));
        // The samples are checked while they are copied, and the fields change only after the last
        // one passes, so a rejected grid leaves the previous heights in place.
        var copy = new float[r * r];
        for (var y = 0; y < r; y++)
        {
            for (var x = 0; x < r; x++)
            {
                var h = grid[y, x];
                if (!float.IsFinite(h))
                    throw new ArgumentException($"Height [{y}, {x}] is not a finite number.", nameof(grid));
                copy[y * r + x] = h;
            }
        }
        heights = copy;
        resolutionValue = r;
        // The cell sizes and height range depend on the new samples, so the cached shape has to be
        // taken again.
        ShapeChanged();
    }

    /// <summary>The stored height of sample (x, y) (column, row), before scaling by size.y.</summary>
    public float GetHeight(int x, int y) => heights[y * resolutionValue + x];

    internal override void ComputeWorldShape(Matrix4x4 m)
    {
        origin = m.Translation;
        // At least 1, so that a collider without heights does not divide by zero.
        var r = Math.Max(resolutionValue, 1);
        // Spacing is size / R, not size / (R - 1): with R = 5 and size.x = 10 a cell is 2 wide and
        // the surface spans 0 to 8.
        cellX = sizeValue.X / r;
        cellZ = sizeValue.Z / r;
        minHeight = float.PositiveInfinity;
        maxHeight = float.NegativeInfinity;
        foreach (var h in heights)
        {
            // Scaling comes before the comparison, so a negative size.y still leaves minHeight at
            // or below maxHeight.
            minHeight = MathF.Min(minHeight, h * sizeValue.Y);
            maxHeight = MathF.Max(maxHeight, h * sizeValue.Y);
        }
        // Without samples the loop leaves both at infinity; zero keeps the box finite.
        if (resolutionValue < 2)
            minHeight = maxHeight = 0f;
        worldMin = origin + new Vector3(0f, minHeight, 0f);
        worldMax = origin + new Vector3((resolutionValue - 1) * cellX, maxHeight, (resolutionValue - 1) * cellZ);
    }

    internal override bool RaycastShape(Vector3 rayOrigin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal, out int triangleIndex)
    {
        // Only the position is subtracted. There is no rotation or scale to undo, so the direction
        // and the distances found are valid in the world as they are.
        var visitor = new CellVisitor(this, rayOrigin - origin, direction, 0f, ray: true);
        Walk(ref visitor, maxDistance);
        distance = visitor.Best;
        triangleIndex = visitor.Triangle;
        normal = default;
        // Triangle stays at -1 when nothing was hit; distance is then infinity.
        if (visitor.Triangle < 0)
            return false;
        CellTriangle(visitor.Triangle, out var a, out var b, out var c);
        normal = ShapeMath.TriangleNormal(a, b, c);
        return true;
    }

    internal override bool SweepShape(Vector3 sweepOrigin, Vector3 direction, float radius, float maxDistance, out float distance)
    {
        var visitor = new CellVisitor(this, sweepOrigin - origin, direction, radius, ray: false);
        Walk(ref visitor, maxDistance);
        distance = visitor.Best;
        return visitor.Triangle >= 0;
    }

    internal override Vector3 ClosestPointShape(Vector3 position)
    {
        if (resolutionValue < 2)
            return position;
        // The search starts at the distance to the world box, but at least one cell wide, and
        // doubles until Nearest finds a point. Nearest compares the triangles of all cells within
        // reach, so the first point found is the closest one.
        var reach = MathF.Max(Vector3.Distance(position, Vector3.Clamp(position, worldMin, worldMax)), MathF.Max(cellX, cellZ));
        // No surface point is farther than the distance to the box plus its diagonal. At distance
        // 10 with diagonal 5 the limit is 16: reaches 10 and 20 are tried before the position
        // itself is returned.
        var limit = reach + Vector3.Distance(worldMin, worldMax) + 1f;
        while (true)
        {
            if (Nearest(position - origin, reach, out var point, out _))
                return point + origin;
            if (reach > limit)
                return position;
            reach *= 2f;
        }
    }

    internal override bool Penetration(Vector3 centre, float radius, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (resolutionValue < 2)
            return false;
        // Two cases follow: a centre under the surface is inside at whatever depth, while one
        // above it or beside the grid overlaps only if a triangle lies within radius.
        var local = centre - origin;
        // Below the surface counts as inside: push up along the face normal.
        if (SurfaceAt(local.X, local.Z, out var surface, out var faceNormal) && local.Y < surface)
        {
            normal = faceNormal;
            // Multiplying the vertical gap by the normal's Y gives the distance perpendicular to
            // the face. A gap of 2 with normal Y 0.8 and radius 0.5 gives 1.6 + 0.5 = 2.1.
            depth = (surface - local.Y) * faceNormal.Y + radius;
            return true;
        }
        if (!Nearest(local, radius, out var point, out var triangle))
            return false;
        CellTriangle(triangle, out var a, out var b, out var c);
        return ShapeFrames.SurfacePenetration(local, radius, point, ShapeMath.TriangleNormal(a, b, c), out normal, out depth);
    }

    /// <summary>Triangle number t: cell (t / 2) in row-major order, lower-left half first. Corners in local space.</summary>
    private void CellTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // R samples make R - 1 cells per side. With R = 3, triangle 5 is cell 2, which is x = 0, y
        // = 1, upper half.
        var cells = resolutionValue - 1;
        var cell = t >> 1;
        var x = cell % cells;
        var y = cell / cells;
        // Both halves share the edge from (x + 1, y) to (x, y + 1) and list their corners in the
        // same winding, so their normals face the same side. SurfaceAt relies on this diagonal.
        if ((t & 1) == 0)
        {
            a = Sample(x, y);
            b = Sample(x, y + 1);
            c = Sample(x + 1, y);
        }
        else
        {
            a = Sample(x + 1, y);
            b = Sample(x, y + 1);
            c = Sample(x + 1, y + 1);
        }
    }

    private Vector3 Sample(int x, int y) => new(x * cellX, heights[y * resolutionValue + x] * sizeValue.Y, y * cellZ);

    private bool SurfaceAt(float x, float z, out float height, out Vector3 faceNormal)
    {
        height = 0f;
        faceNormal = Vector3.UnitY;
        var cells = resolutionValue - 1;
        var fx = x / cellX;
        var fz = z / cellZ;
        // Written as a negated test so that NaN, as from 0 / 0 with a cell size of zero, also
        // counts as off the grid.
        if (!(fx >= 0f && fz >= 0f && fx <= cells && fz <= cells))
            return false;
        // A point exactly on the far border has fx = cells, which is no cell; Min puts it in the
        // last one.
        var ix = Math.Min((int)fx, cells - 1);
        var iz = Math.Min((int)fz, cells - 1);
        // The diagonal is where the two fractions add up to 1: (0.7, 0.6) gives 1.3 and falls in
        // the upper half, while exactly 1 stays in the lower.
        var upper = fx - ix + (fz - iz) > 1f;
        CellTriangle(2 * (iz * cells + ix) + (upper ? 1 : 0), out var a, out var b, out var c);
        faceNormal = ShapeMath.TriangleNormal(a, b, c);
        // A face that is nearly upright or turned down gives no usable height, and the division
        // below needs a Y clear of zero.
        if (faceNormal.Y <= 1e-6f)
            return false;
        // The plane through the triangle, solved for y at (x, z).
        height = a.Y - (faceNormal.X * (x - a.X) + faceNormal.Z * (z - a.Z)) / faceNormal.Y;
        return true;
    }

    private bool Nearest(Vector3 local, float reach, out Vector3 point, out int triangle)
    {
        point = default;
        triangle = -1;
        var cells = resolutionValue - 1;
        // Cells touched by the square of half-width reach, cut to the grid. With cell width 2,
        // local.X = 3 and reach 1.5 they run from 0 to 2. Beside the grid the range comes out
        // empty, and the result is false.
        var x0 = Math.Max((int)MathF.Floor((local.X - reach) / cellX), 0);
        var x1 = Math.Min((int)MathF.Floor((local.X + reach) / cellX), cells - 1);
        var z0 = Math.Max((int)MathF.Floor((local.Z - reach) / cellZ), 0);
        var z1 = Math.Min((int)MathF.Floor((local.Z + reach) / cellZ), cells - 1);
        var bestSquared = reach * reach;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var half = 0; half < 2; half++)
                {
                    var t = 2 * (z * cells + x) + half;
                    CellTriangle(t, out var a, out var b, out var c);
                    var q = ShapeMath.ClosestOnTriangle(local, a, b, c);
                    var d = Vector3.DistanceSquared(q, local);
                    // A point exactly at reach still counts; among equal distances the later
                    // triangle is kept.
                    if (d <= bestSquared)
                    {
                        bestSquared = d;
                        point = q;
                        triangle = t;
                    }
                }
            }
        }
        return triangle >= 0;
    }

    /// <summary>
    /// Steps along the ray through the grid cells (a sweep widens each step to the cells within its radius), nearest
    /// first, until a hit is closer than the next cell.
    /// </summary>
    private void Walk(ref CellVisitor visitor, float maxDistance)
    {
        if (resolutionValue < 2)
            return;
        var o = visitor.Origin;
        var d = visitor.Direction;
        var r = visitor.Radius;
        var cells = resolutionValue - 1;
        // The surface's box grown by the sweep radius. A path that misses it ends here, and enter
        // and exit limit the walk to the part inside.
        var lo = new Vector3(-r, minHeight - r, -r);
        var hi = new Vector3(cells * cellX + r, maxHeight + r, cells * cellZ + r);
        if (!AabbTree.SlabEntry(lo, hi, o, AabbTree.SafeInverse(d), maxDistance, out var enter))
            return;
        var exit = MathF.Min(maxDistance, ExitDistance(lo, hi, o, d));
        var start = o + d * enter;
        var end = o + d * exit;
        var x0 = (int)MathF.Floor((MathF.Min(start.X, end.X) - r) / cellX);
        var x1 = (int)MathF.Floor((MathF.Max(start.X, end.X) + r) / cellX);
        var z0 = (int)MathF.Floor((MathF.Min(start.Z, end.Z) - r) / cellZ);
        var z1 = (int)MathF.Floor((MathF.Max(start.Z, end.Z) + r) / cellZ);
        // The cast to long keeps the product of two large spans from overflowing.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) <= 16)
        {
            // A short or steep path: the few cells under it, at once.
            visitor.Cells(Math.Max(x0, 0), Math.Min(x1, cells - 1), Math.Max(z0, 0), Math.Min(z1, cells - 1), maxDistance);
            return;
        }
        // The entry point can lie on the border or in the margin added by the radius, so it is
        // moved to the nearest cell.
        var ix = Math.Clamp((int)MathF.Floor(start.X / cellX), 0, cells - 1);
        var iz = Math.Clamp((int)MathF.Floor(start.Z / cellZ), 0, cells - 1);
        var stepX = d.X > 0f ? 1 : -1;
        var stepZ = d.Z > 0f ? 1 : -1;
        // Distance along the path between two cell borders: width 2 with d.X = 0.5 gives 4. A path
        // that hardly moves in X gets infinity and never steps that way.
        var deltaX = MathF.Abs(d.X) > 1e-12f ? cellX / MathF.Abs(d.X) : float.PositiveInfinity;
        var deltaZ = MathF.Abs(d.Z) > 1e-12f ? cellZ / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance to the first border, measured from o and not from start so that it compares
        // with Best and exit. For ix = 3, width 2, o.X = 1 and d.X = 0.5 it is (8 - 1) / 0.5 = 14.
        var nextX = float.IsPositiveInfinity(deltaX) ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cellX - o.X) / d.X;
        var nextZ = float.IsPositiveInfinity(deltaZ) ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * cellZ - o.Z) / d.Z;
        // Extra cells on each side that the sphere can touch: radius 2.5 over width 2 rounds up to
        // 2.
        var spreadX = r > 0f ? (int)MathF.Ceiling(r / cellX) : 0;
        var spreadZ = r > 0f ? (int)MathF.Ceiling(r / cellZ) : 0;
        while (true)
        {
            visitor.Cells(Math.Max(ix - spreadX, 0), Math.Min(ix + spreadX, cells - 1), Math.Max(iz - spreadZ, 0), Math.Min(iz + spreadZ, cells - 1), MathF.Min(visitor.Best, maxDistance));
            var cellExit = MathF.Min(nextX, nextZ);
            // Every later cell starts beyond this one's exit: a hit nearer than that is final.
            if (visitor.Best <= cellExit || cellExit > exit)
                return;
            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
            }
            // As an unsigned number a negative index becomes huge, so one comparison catches both
            // ends of the grid.
            if ((uint)ix >= (uint)cells || (uint)iz >= (uint)cells)
                return;
        }
    }

    /// <summary>
    /// Each axis gives the distance at which the line passes its far side; the path leaves the box
    /// at the smallest of them.
    /// </summary>
    private static float ExitDistance(Vector3 lo, Vector3 hi, Vector3 o, Vector3 d)
    {
        var inverse = AabbTree.SafeInverse(d);
        var far = Vector3.Max((lo - o) * inverse, (hi - o) * inverse);
        return MathF.Min(far.X, MathF.Min(far.Y, far.Z));
    }

    /// <summary>
    /// Carries one query through Walk and collects the nearest hit. It is a mutable struct, so it
    /// has to be passed by ref: hits recorded in a copy would be lost.
    /// </summary>
    private struct CellVisitor(HeightFieldCollider owner, Vector3 origin, Vector3 direction, float radius, bool ray)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        public readonly float Radius = radius;
        public float Best = float.PositiveInfinity;
        public int Triangle = -1;

        public void Cells(int x0, int x1, int z0, int z1, float maxDistance)
        {
            var cells = owner.resolutionValue - 1;
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    for (var half = 0; half < 2; half++)
                    {
                        var t = 2 * (z * cells + x) + half;
                        owner.CellTriangle(t, out var a, out var b, out var c);
                        var hit = ray
                            ? ShapeMath.RayTriangle(Origin, Direction, a, b, c, maxDistance, Physics.queriesHitBackfaces, out var distance)
                            : ShapeMath.SweepTriangle(Origin, Direction, Radius, a, b, c, maxDistance, out distance);
                        // Each hit shortens maxDistance for the triangles after it. The strict
                        // comparison keeps the first of two equally near triangles.
                        if (hit && distance < Best)
                        {
                            Best = distance;
                            Triangle = t;
                            maxDistance = distance;
                        }
                    }
                }
            }
        }
    }
}
