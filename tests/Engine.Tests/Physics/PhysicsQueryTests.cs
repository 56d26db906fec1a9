/*
 * Checks the 3D ray, sphere cast and overlap queries against distances, points and normals worked
 * out by hand, and against a brute-force check of each collider. Box, MakeShape and MakeSphereAt
 * build the scenes, and AssertClose compares vectors. Layers, triggers, back faces and transform
 * syncing are switched through static members of Engine.Physics, which is why the class shares a
 * collection with the other engine tests and makes a new host per test. Queries need no simulation
 * step here: a test places colliders and asks at once.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class PhysicsQueryTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    /// <summary>
    /// Starting at y = 10000, the distance to a level top is 10000 minus its height. Whole numbers
    /// of this size are exact in a float, so the stack tests can compare distances without a
    /// tolerance.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0f, 10000f, 0f), -Vector3.UnitY);
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The size goes on the collider and the scale stays 1, so centre and size are world units.
    /// </summary>
    private static BoxCollider Box(Vector3 centre, Vector3 size, int layer = 0)
    {
        var go = new GameObject("box") { layer = layer };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>Three unit boxes stacked with their tops at 1, 3 and 5; the middle one on layer 8.</summary>
    private static BoxCollider[] Stack() =>
    [
        Box(new Vector3(0f, 0.5f, 0f), Vector3.One),
        Box(new Vector3(0f, 2.5f, 0f), Vector3.One, layer: 8),
        Box(new Vector3(0f, 4.5f, 0f), Vector3.One),
    ];

    [Fact]
    public void A_downward_ray_fills_the_buffer_nearest_first_and_keeps_the_nearest_when_it_is_short()
    {
        var boxes = Stack();
        var eight = new RaycastHit[8];
        // The tops at 5, 3 and 1 give 10000 - 5 = 9995, then 9997 and 9999. The return value is
        // the number of entries filled, so only the first three of the eight are read.
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(Down, eight));
        Assert.Equal([9995f, 9997f, 9999f], eight.Take(3).Select(h => h.distance));
        Assert.Equal([boxes[2], boxes[1], boxes[0]], eight.Take(3).Select(h => h.collider));
        Assert.All(eight.Take(3), h => AssertClose(Vector3.UnitY, h.normal));

        // With room for two of three hits, the farthest must be the one dropped, whatever order
        // the colliders were found in.
        var two = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Down, two));
        Assert.Equal([9995f, 9997f], two.Select(h => h.distance));

        // The inverted mask removes layer 8 only, which is the middle box, so 9997 is missing.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Down, eight, float.PositiveInfinity, ~(1 << 8)));
        Assert.Equal([9995f, 9999f], eight.Take(2).Select(h => h.distance));

        // A disabled collider and an inactive object must both leave the queries at once, without
        // a step in between.
        boxes[2].enabled = false;
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(Down, eight));
        Assert.DoesNotContain(eight.Take(2), h => h.collider == boxes[2]);
        boxes[1].gameObject.SetActive(false);
        Assert.True(Engine.Physics.Raycast(Down, out var hit));
        Assert.Same(boxes[0], hit.collider);
        Assert.Equal(9999f, hit.distance);
    }

    [Fact]
    public void Max_distance_layers_triggers_and_the_ignore_raycast_layer_filter_hits()
    {
        var boxes = Stack();
        // The nearest top is 9995 away: 9994 falls short of it, and 9996 reaches it but not the
        // next one at 9997.
        Assert.False(Engine.Physics.Raycast(Down, 9994f));
        Assert.Single(Engine.Physics.RaycastAll(Down, 9996f));
        // Layer 2 is outside the default mask, so the first hit moves on to 9997; asking for
        // AllLayers brings 9995 back.
        boxes[2].gameObject.layer = 2;
        Assert.Equal(9997f, Engine.Physics.RaycastAll(Down)[0].distance);
        Assert.Equal(9995f, Engine.Physics.RaycastAll(Down, float.PositiveInfinity, Engine.Physics.AllLayers)[0].distance);
        // A trigger still counts by default. The two hits are this box and the lowest one, as the
        // top box is on the skipped layer.
        boxes[1].isTrigger = true;
        Assert.Equal(2, Engine.Physics.RaycastAll(Down).Length);
        Assert.Single(Engine.Physics.RaycastAll(Down, float.PositiveInfinity, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The global switch changes what a call without an explicit trigger option does, so the
        // same query now drops the middle box.
        Engine.Physics.queriesHitTriggers = false;
        Assert.Single(Engine.Physics.RaycastAll(Down));
    }

    /// <summary>
    /// Each row names a shape for MakeShape. A worked case: the ray down at x = 0.3 on "capsule2"
    /// meets a circle of radius 0.5 at y = sqrt(0.25 - 0.09) = 0.4, and the normal is (0.3, 0.4) /
    /// 0.5 = (0.6, 0.8). At z = 1.3 the ray is 0.3 past the axis end at 1, so the round cap gives
    /// the same numbers along z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> ShapeRays => new()
    {
        // shape, ray origin, ray direction, expected point, expected normal
        { "sphere", new Vector3(0f, 0f, -10f), Vector3.UnitZ, new Vector3(0f, 0f, -2f), -Vector3.UnitZ },
        { "sphere", new Vector3(1f, 10f, 0f), -Vector3.UnitY, new Vector3(1f, MathF.Sqrt(3f), 0f), new Vector3(0.5f, MathF.Sqrt(3f) / 2f, 0f) },
        // Capsule radius 0.5, height 3 about (0, 0, 0): its axis runs from -1 to 1 along the chosen direction.
        { "capsule0", new Vector3(10f, 0f, 0f), -Vector3.UnitX, new Vector3(1.5f, 0f, 0f), Vector3.UnitX },
        { "capsule0", new Vector3(0.5f, 10f, 0f), -Vector3.UnitY, new Vector3(0.5f, 0.5f, 0f), Vector3.UnitY },
        { "capsule1", new Vector3(0f, 10f, 0f), -Vector3.UnitY, new Vector3(0f, 1.5f, 0f), Vector3.UnitY },
        { "capsule1", new Vector3(-10f, 0.25f, 0f), Vector3.UnitX, new Vector3(-0.5f, 0.25f, 0f), -Vector3.UnitX },
        { "capsule2", new Vector3(0f, 0f, -10f), Vector3.UnitZ, new Vector3(0f, 0f, -1.5f), -Vector3.UnitZ },
        { "capsule2", new Vector3(0.3f, 10f, 0.5f), -Vector3.UnitY, new Vector3(0.3f, 0.4f, 0.5f), new Vector3(0.6f, 0.8f, 0f) },
        { "capsule2", new Vector3(0f, 10f, 1.3f), -Vector3.UnitY, new Vector3(0f, 0.4f, 1.3f), new Vector3(0f, 0.8f, 0.6f) },
        // Box of size 1 scaled (2, 1, 1) and turned 90° about y: 1 deep along x, 2 along z.
        { "box", new Vector3(10f, 0.2f, 0.9f), -Vector3.UnitX, new Vector3(0.5f, 0.2f, 0.9f), Vector3.UnitX },
        { "box", new Vector3(0.3f, 0.2f, -10f), Vector3.UnitZ, new Vector3(0.3f, 0.2f, -1f), -Vector3.UnitZ },
        // Two triangles: the unit square in x/z at y = 1, facing up.
        { "mesh", new Vector3(0.25f, 5f, 0.75f), -Vector3.UnitY, new Vector3(0.25f, 1f, 0.75f), Vector3.UnitY },
        { "mesh", new Vector3(0.9f, 5f, 0.2f), Vector3.Normalize(new Vector3(0f, -1f, 0.0f)), new Vector3(0.9f, 1f, 0.2f), Vector3.UnitY },
        // 4 × 4 heights, size (4, 2, 4): 1 unit cells, sample (x, y) at height h · 2 where h = x / 4 → a plane rising 0.5 per unit of x.
        { "heightfield", new Vector3(1.5f, 10f, 1.25f), -Vector3.UnitY, new Vector3(1.5f, 0.75f, 1.25f), Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)) },
        { "heightfield", new Vector3(-5f, 1.25f, 0.5f), Vector3.UnitX, new Vector3(2.5f, 1.25f, 0.5f), Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(ShapeRays))]
    public void Rays_meet_each_shape_at_the_hand_computed_point_and_normal(string shape, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        var collider = MakeShape(shape);
        // The world query comes first, then the collider's own Raycast with the same ray; both
        // must give the same point. The directions in the table have length 1, so the hit distance
        // equals the distance between origin and point.
        Assert.True(Engine.Physics.Raycast(origin, direction, out var hit), shape);
        Assert.Same(collider, hit.collider);
        AssertClose(point, hit.point);
        AssertClose(normal, hit.normal);
        Assert.Equal(Vector3.Distance(origin, point), hit.distance, Tolerance);
        Assert.True(collider.Raycast(new Ray(origin, direction), out var own, 100f));
        AssertClose(point, own.point);
        // Either index is accepted, so the test does not depend on which of the two triangles
        // covers the point.
        if (shape == "mesh")
            Assert.Contains(hit.triangleIndex, new[] { 0, 1 });
    }

    [Fact]
    public void Rays_miss_from_inside_from_behind_a_face_and_beside_the_shape()
    {
        var sphere = MakeShape("sphere");
        // The origin is inside the sphere, and a ray does not report the surface it leaves
        // through.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        // The sphere's world radius is 2, so a ray at y = 5 passes over it.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, -10f), Vector3.UnitZ));
        // The sphere has to go at once: the upward ray below would otherwise hit its underside and
        // spoil the back face check.
        Engine.Object.DestroyImmediate(sphere.gameObject);
        MakeShape("mesh");
        Assert.False(Engine.Physics.Raycast(new Vector3(0.5f, -5f, 0.5f), Vector3.UnitY), "back face");
        // The same ray from below now counts, which shows that the facing rule and not the
        // geometry caused the miss.
        Engine.Physics.queriesHitBackfaces = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, -5f, 0.5f), Vector3.UnitY));
    }

    [Fact]
    public void A_sphere_cast_stops_short_of_a_wall_by_its_radius_and_reports_a_start_inside_at_zero()
    {
        // The near face is at z = 5.5 - 0.5 = 5. A sphere of radius 2 touches it when its centre
        // has moved 3, while the reported point lies on the wall itself.
        var wall = Box(new Vector3(0f, 0f, 5.5f), new Vector3(20f, 20f, 1f));
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 2f, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(3f, hit.distance, Tolerance);
        AssertClose(new Vector3(0f, 0f, 5f), hit.point);
        AssertClose(-Vector3.UnitZ, hit.normal);

        // From z = 4 the sphere reaches to 6 and already overlaps the wall. Unlike a ray that
        // starts inside, this counts as a hit, at distance 0.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0f, 0f, 4f), 2f, Vector3.UnitZ, out var inside));
        Assert.Equal(0f, inside.distance);
        Assert.Same(wall, inside.collider);
        // This cast starts clear of the wall and moves away from it.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0f, 0f, -10f), 2f, -Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule1")]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("heightfield")]
    public void Sphere_casts_from_above_land_on_each_shape_one_radius_over_the_ray_hit(string shape)
    {
        MakeShape(shape);
        // The origin is off centre, so the sphere and capsule are met on their curved sides and
        // not at the very top.
        var origin = new Vector3(0.3f, 20f, 0.2f);
        Assert.True(Engine.Physics.Raycast(origin, -Vector3.UnitY, out var ray));
        // On a slope the sphere stops radius / normal.y early. On the height field that is 0.01 /
        // 0.894, about 0.011, and on the capsule about 0.014, both within the 0.005 to 0.02
        // allowed below.
        Assert.True(Engine.Physics.SphereCast(origin, 0.01f, -Vector3.UnitY, out var sweep));
        // A tiny sphere lands where the ray does, less its radius along the slope.
        Assert.InRange(sweep.distance, ray.distance - 0.02f, ray.distance - 0.005f);
        // Centres are moved out along the normal: 0.05 is less than the radius 0.1 and touches,
        // 0.5 is not and stays clear.
        Assert.True(Engine.Physics.CheckSphere(ray.point + ray.normal * 0.05f, 0.1f));
        Assert.False(Engine.Physics.CheckSphere(ray.point + ray.normal * 0.5f, 0.1f));
    }

    [Fact]
    public void Overlap_sphere_lists_what_it_touches_up_to_the_buffer()
    {
        var boxes = Stack();
        var results = new Collider[8];
        // The sphere spans y = 0.75 to 2.75. It reaches the lowest box (top at 1) and the middle
        // one (bottom at 2), but not the third, whose bottom is at 4.
        Assert.Equal(2, Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 1.75f, 0f), 1f, results));
        // Compared as a set, because this test asks for no order among overlaps.
        Assert.Equal(new HashSet<Collider> { boxes[0], boxes[1] }, results.Take(2).ToHashSet());
        // The count is what was written, not what was touched: two boxes overlap but the buffer
        // holds one.
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 1.75f, 0f), 1f, new Collider[1]));
        Assert.Equal(3, Engine.Physics.OverlapSphere(new Vector3(0f, 2.5f, 0f), 3f).Length);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(5f, 2.5f, 0f), 1f));
    }

    [Fact]
    public void Without_automatic_sync_a_moved_box_is_hit_where_it_was_until_synced()
    {
        var box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        // This first query runs while syncing is on, so the box is known at its old place before
        // the switch goes off.
        Assert.True(Engine.Physics.Raycast(Down, out _));
        Engine.Physics.autoSyncTransforms = false;
        box.transform.position = new Vector3(5f, 0.5f, 0f);
        var atNewPlace = new Ray(new Vector3(5f, 100f, 0f), -Vector3.UnitY);
        // The move is not seen yet: the old place still answers and the new one is empty, until
        // SyncTransforms swaps them.
        Assert.True(Engine.Physics.Raycast(Down));
        Assert.False(Engine.Physics.Raycast(atNewPlace));
        Engine.Physics.SyncTransforms();
        Assert.False(Engine.Physics.Raycast(Down));
        Assert.True(Engine.Physics.Raycast(atNewPlace));

        // With the switch on again, the next query picks up the move by itself. The top is at 2 +
        // 0.5, so the distance is 100 - 2.5 = 97.5.
        Engine.Physics.autoSyncTransforms = true;
        box.transform.position = new Vector3(-5f, 2f, 0f);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-5f, 100f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal(97.5f, hit.distance, Tolerance);
    }

    /// <summary>
    /// Compares the world query with a plain loop over the colliders, so a collider wrongly skipped
    /// by the world query shows up as a missing or farther distance.
    /// </summary>
    [Fact]
    public void Many_colliders_agree_with_testing_each_one()
    {
        // The fixed seed makes the scene and rays the same on each run. Adding, removing or
        // reordering a draw changes everything after it.
        var random = new System.Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 10f, random.NextSingle() * 40f - 20f);
            // The index picks the kind in turn, giving 75 of each.
            var collider = (i % 4) switch
            {
                0 => Box(p, new Vector3(1f, 2f, 1.5f)),
                1 => MakeSphereAt(p, 0.2f + random.NextSingle()),
                2 => MakeShape("capsule" + random.Next(3)),
                _ => MakeShape("mesh"),
            };
            // MakeShape leaves its object at the origin, so the position is set here for all
            // kinds.
            collider.transform.position = p;
            collider.transform.rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle(), 0f);
            colliders.Add(collider);
        }
        // Moving some after the first query exercises the refit.
        Engine.Physics.RaycastAll(Down);
        // The first 20 hold five of each kind, so each kind is moved after it was first queried.
        for (var i = 0; i < 20; i++)
            colliders[i].transform.position += new Vector3(3f, 0f, -2f);
        var buffer = new RaycastHit[4];
        for (var i = 0; i < 200; i++)
        {
            var origin = new Vector3(random.NextSingle() * 40f - 20f, 30f, random.NextSingle() * 40f - 20f);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f));
            // NaN marks a miss and is filtered out before sorting. Taking 4 matches the buffer
            // size, because the query keeps the nearest hits when there are more.
            var expected = colliders
                .Select(c => c.Raycast(new Ray(origin, direction), out var h, float.PositiveInfinity) ? h.distance : float.NaN)
                .Where(d => !float.IsNaN(d)).Order().Take(4).ToArray();
            var count = Engine.Physics.RaycastNonAlloc(new Ray(origin, direction), buffer);
            // Only distances are compared, so two colliders hit at nearly the same distance may
            // come in either order.
            Assert.Equal(expected.Length, count);
            for (var k = 0; k < count; k++)
                Assert.Equal(expected[k], buffer[k].distance, 1e-3f);
        }
    }

    [Fact]
    public void Bad_queries_find_nothing_and_log_once()
    {
        using var log = new Core.LogCapture();
        // The box lies in the path of these queries, so a miss comes from the bad argument and not
        // from an empty scene.
        Box(Vector3.Zero, Vector3.One);
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 5f, 0f), -Vector3.UnitY));
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, float.NaN));
        Assert.False(Engine.Physics.SphereCast(new Vector3(0f, 5f, 0f), -1f, -Vector3.UnitY, out _));
        Assert.False(Engine.Physics.CheckSphere(Vector3.Zero, float.NaN));
        Assert.Equal(0, Engine.Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 5f, 0f), Vector3.Zero), new RaycastHit[2]));
        // Six bad queries of different kinds share one warning.
        Assert.Single(log.Warnings, m => m.Contains("[Physics] Ignored a query"));
    }

    [Fact]
    public void A_mesh_collider_without_a_mesh_or_with_degenerate_triangles_skips_them()
    {
        var go = new GameObject("mesh");
        var collider = go.AddComponent<MeshCollider>();
        // The collider has no mesh yet, and the query must simply miss.
        Assert.False(Engine.Physics.Raycast(Down));
        // The first two triangles use only points on the x axis and have no area. The third, with
        // corners (0, 0, 0), (0, 0, 1) and (1, 0, 0), is the one that can be hit.
        var mesh = new Mesh
        {
            vertices = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f)],
            triangles = [0, 2, 3, 2, 3, 4, 0, 1, 2],
        };
        collider.sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5f, 0.2f), -Vector3.UnitY, out var hit));
        // The index counts skipped triangles too, so it still refers to the mesh's own triangle
        // list.
        Assert.Equal(2, hit.triangleIndex);
        // This ray goes straight through the line of the second flat triangle, which must not
        // answer.
        Assert.False(Engine.Physics.Raycast(new Vector3(2.5f, 5f, 0f), -Vector3.UnitY));
    }

    [Fact]
    public void Queries_in_steady_state_allocate_nothing()
    {
        for (var i = 0; i < 50; i++)
            Box(new Vector3(i * 2f, 0.5f, 0f), Vector3.One);
        MakeShape("mesh");
        MakeShape("heightfield");
        var buffer = new RaycastHit[8];
        var overlaps = new Collider[8];
        // The boxes stand at even x and are 1 wide, so rays at odd x fall between them and the
        // loop covers more than one kind of result. Both buffers are made outside, so the loop
        // only reuses them.
        void Run()
        {
            for (var i = 0; i < 100; i++)
            {
                Engine.Physics.RaycastNonAlloc(new Ray(new Vector3(i, 100f, 0.5f), -Vector3.UnitY), buffer);
                Engine.Physics.Raycast(new Vector3(i, 100f, 0.5f), -Vector3.UnitY, out _);
                Engine.Physics.SphereCast(new Vector3(i, 100f, 0.5f), 0.5f, -Vector3.UnitY, out _);
                Engine.Physics.OverlapSphereNonAlloc(new Vector3(i, 0.5f, 0f), 1f, overlaps);
            }
        }
        // A first run takes the one-time costs, such as growing internal buffers, before the
        // counter is read. The counter covers this thread only.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The name selects the shape and also becomes the object's name. A name not listed falls
    /// through to the capsule, whose last character must be the digit of its axis.
    /// </summary>
    internal static Collider MakeShape(string shape)
    {
        var go = new GameObject(shape);
        switch (shape)
        {
            case "sphere":
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 1f;
                // The scale is uneven on purpose of the test rows: they expect a round sphere
                // whose radius follows the largest axis, 1 × 2 = 2.
                go.transform.localScale = new Vector3(2f, 1f, 0.5f);
                return sphere;
            case "box":
                var box = go.AddComponent<BoxCollider>();
                go.transform.localScale = new Vector3(2f, 1f, 1f);
                // The quarter turn carries the doubled x side onto z.
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                return box;
            case "mesh":
                // The corner order makes both triangles face up: (0, 0, 1) × (1, 0, 0) = (0, 1, 0)
                // for the first. Reversing it would turn the downward rays into back face misses.
                var mesh = new Mesh
                {
                    vertices = [new(0f, 1f, 0f), new(0f, 1f, 1f), new(1f, 1f, 0f), new(1f, 1f, 1f)],
                    triangles = [0, 1, 2, 2, 1, 3],
                };
                var meshCollider = go.AddComponent<MeshCollider>();
                meshCollider.sharedMesh = mesh;
                return meshCollider;
            case "heightfield":
                var field = go.AddComponent<HeightFieldCollider>();
                // The first index is the row y and the second the column x. Columns hold 0, 0.25,
                // 0.5 and 0.75, which the height 2 turns into steps of 0.5.
                var heights = new float[4, 4];
                for (var y = 0; y < 4; y++)
                    for (var x = 0; x < 4; x++)
                        heights[y, x] = x / 4f;
                field.size = new Vector3(4f, 2f, 4f);
                field.SetHeights(heights);
                return field;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.5f;
                capsule.height = 3f;
                // Turns the last digit into its number, so "capsule2" gives direction 2, the z
                // axis.
                capsule.direction = shape[^1] - '0';
                return capsule;
        }
    }

    /// <summary>
    /// The scale stays 1, so the given radius is the world radius, unlike the scaled sphere of
    /// MakeShape.
    /// </summary>
    private static SphereCollider MakeSphereAt(Vector3 p, float radius)
    {
        var go = new GameObject("sphere");
        go.transform.position = p;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // The tolerance applies to the length of the difference, not to each component. A NaN in
        // either vector fails, as the comparison is then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
