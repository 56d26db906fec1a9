/*
 * Builds a repeatable collision scene in one list, filled in a fixed order: ground, meshes, then
 * primitives up to Count. The mesh and primitive builders draw from one seeded generator, so
 * adding, removing or reordering a draw changes everything placed after it. Random hands callers
 * the same generator, which keeps their own placements repeatable too. GroundHeight depends on the
 * ground staying first in the list.
 */
using System.Numerics;
using Engine;

namespace BenchShared;

/// <summary>
/// A world of 2,000 static colliders over 512 × 512 units: one 256 × 256 height field as the ground, 100 bumpy meshes
/// of 450 triangles and boxes, spheres and capsules between 10 and 25 units up, placed by a seeded random. Main thread.
/// </summary>
internal sealed class ColliderWorld
{
    public const float Area = 512f;
    public const int Count = 2000;

    private readonly System.Random random;
    /// <summary>
    /// Colliders returns this list itself, so a caller that changes its first entry also changes
    /// what GroundHeight measures.
    /// </summary>
    private readonly List<Collider> colliders = new();

    public ColliderWorld(int seed = 46)
    {
        random = new System.Random(seed);
        colliders.Add(HeightField());
        for (var i = 0; i < 100; i++)
            colliders.Add(BumpyMesh(i));
        // The count doubles as the kind selector: it starts at 101, so the first primitive is a
        // capsule (101 % 3 = 2), and the 1,899 added split into 633 of each kind.
        while (colliders.Count < Count)
            colliders.Add(Primitive(colliders.Count % 3));
    }

    /// <summary>The random the world was placed with, for what the bench places after it.</summary>
    public System.Random Random => random;

    /// <summary>The height field first, then the meshes and the primitives.</summary>
    public List<Collider> Colliders => colliders;

    /// <summary>The height field's height under (x, z).</summary>
    public float GroundHeight(float x, float z)
    {
        // Only the height field is tested, so a mesh or primitive hanging above the point can't
        // stop the ray.
        colliders[0].Raycast(new Ray(new Vector3(x, 10000f, z), -Vector3.UnitY), out var ground, float.PositiveInfinity);
        return ground.point.Y;
    }

    private Collider HeightField()
    {
        var field = new GameObject("terrain").AddComponent<HeightFieldCollider>();
        const int resolution = 256;
        var heights = new float[resolution, resolution];
        for (var y = 0; y < resolution; y++)
            for (var x = 0; x < resolution; x++)
                heights[y, x] = 0.5f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(y * 0.07f);
        // One part in 255 wider than Area: size / 256 is then 512 / 255, and the 255 gaps between
        // 256 samples add up to exactly 512.
        field.size = new Vector3(Area * resolution / (resolution - 1f), 20f, Area * resolution / (resolution - 1f));
        field.SetHeights(heights);
        return field;
    }

    private Collider BumpyMesh(int seed)
    {
        const int side = 16;
        var vertices = new Vector3[side * side];
        // Vertices lie 0.5 apart, 7.5 units along each side; the seed shifts the wave along x so
        // the meshes differ in shape.
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
                vertices[z * side + x] = new Vector3(x * 0.5f, 0.3f * MathF.Sin((x + seed) * 0.9f) * MathF.Cos(z * 0.7f), z * 0.5f);
        var triangles = new List<int>();
        for (var z = 0; z < side - 1; z++)
        {
            for (var x = 0; x < side - 1; x++)
            {
                var a = z * side + x;
                // Two triangles per cell sharing the edge from a + 1 to a + side: cell 0 gives 0,
                // 16, 1 and 1, 16, 17. The 15 × 15 cells make 450.
                triangles.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        }
        var go = new GameObject("mesh " + seed);
        go.transform.position = new Vector3(random.NextSingle() * Area, 12f + random.NextSingle() * 10f, random.NextSingle() * Area);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = new Mesh { vertices = vertices, triangles = triangles.ToArray() };
        return collider;
    }

    private Collider Primitive(int kind)
    {
        var go = new GameObject("primitive");
        go.transform.position = new Vector3(random.NextSingle() * Area, 10f + random.NextSingle() * 15f, random.NextSingle() * Area);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * MathF.Tau, random.NextSingle(), 0f);
        switch (kind)
        {
            case 0:
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(1f + random.NextSingle() * 4f, 1f + random.NextSingle() * 4f, 1f + random.NextSingle() * 4f);
                return box;
            case 1:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 0.5f + random.NextSingle() * 2f;
                return sphere;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.3f + random.NextSingle();
                capsule.height = 2f + random.NextSingle() * 4f;
                // The upper bound is exclusive, so this yields 0, 1 or 2.
                capsule.direction = random.Next(3);
                return capsule;
        }
    }
}
