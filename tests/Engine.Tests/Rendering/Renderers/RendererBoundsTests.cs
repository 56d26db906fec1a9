/*
 * Checks the world box of a mesh renderer: how it follows the transform, the parent, the mesh and
 * the filter, and how hand-set boxes replace it. Most expected values are worked out by hand from
 * the local box, then scale, rotation and position. Two tests also cover what the renderer draws,
 * namely the mesh it takes from its filter and its matrix. Each test gets its own rendering host,
 * and RendererKit builds the objects.
 */
using System.Numerics;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class RendererBoundsTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The box is scaled, then turned, then moved. For 90 degrees, scale 2 along x makes centre
    /// (2,0,0) and extents (2,2,3); the turn carries +x to -z and swaps the x and z extents, giving
    /// centre (10,0,-2) and extents (3,2,2). At 45 degrees the x and z extents mix to (1 + 3) *
    /// sqrt(0.5). The mirrored row shows that a negative scale moves the centre but leaves the
    /// extents positive.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> Poses => new()
    {
        // yaw degrees, scale, expected centre, expected extents (box centre (1,0,0), extents (1,2,3), placed at (10,0,0))
        { 0f, Vector3.One, new Vector3(11, 0, 0), new Vector3(1, 2, 3) },
        { 90f, new Vector3(2, 1, 1), new Vector3(10, 0, -2), new Vector3(3, 2, 2) },
        { 45f, Vector3.One, new Vector3(10 + MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)), new Vector3(4 * MathF.Sqrt(0.5f), 2, 4 * MathF.Sqrt(0.5f)) },
        { 0f, new Vector3(-1, 1, 1), new Vector3(9, 0, 0), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_bounds_hold_the_rotated_and_scaled_mesh_box(float yaw, Vector3 scale, Vector3 center, Vector3 extents)
    {
        var (go, _, renderer) = RendererKit.MeshObject("a", RendererKit.Box(new Vector3(0, -2, -3), new Vector3(2, 2, 3)));
        go.transform.localPosition = new Vector3(10, 0, 0);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.transform.localScale = scale;

        MathAssert.Near(center, renderer.bounds.center);
        MathAssert.Near(extents, renderer.bounds.extents);
    }

    [Fact]
    public void Bounds_follow_moves_of_the_object_and_its_parent_and_changes_of_the_mesh()
    {
        var mesh = RendererKit.Box(-Vector3.One, Vector3.One);
        var (go, filter, renderer) = RendererKit.MeshObject("a", mesh);
        var parent = new GameObject("parent").transform;
        // With false the local pose is kept, so the parent's later moves and scale add to it.
        go.transform.SetParent(parent, false);
        MathAssert.Near(Vector3.Zero, renderer.bounds.center);

        go.transform.localPosition = new Vector3(0, 5, 0);
        MathAssert.Near(new Vector3(0, 5, 0), renderer.bounds.center);

        parent.position = new Vector3(3, 0, 0);
        MathAssert.Near(new Vector3(3, 5, 0), renderer.bounds.center);

        // The parent's scale acts on the child's offset too: y goes from 5 to 10, while x = 3 is
        // the parent's own position and stays.
        parent.localScale = new Vector3(2, 2, 2);
        MathAssert.Near(new Vector3(3, 10, 0), renderer.bounds.center);
        MathAssert.Near(new Vector3(2, 2, 2), renderer.bounds.extents);

        // The triangle's box has centre (2,0,2); doubled and moved by (3,10,0) it lies at
        // (7,10,4). The mesh changes in place here, so the renderer has to notice without a new
        // assignment.
        mesh.vertices = [Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 0, 4)];
        mesh.triangles = [0, 1, 2];
        MathAssert.Near(new Vector3(7, 10, 4), renderer.bounds.center);

        // The new box has centre (0.5,0.5,0.5), which doubled adds 1 to each axis of (3,10,0).
        filter.sharedMesh = RendererKit.Box(Vector3.Zero, new Vector3(1, 1, 1));
        MathAssert.Near(new Vector3(4, 11, 1), renderer.bounds.center);
    }

    [Fact]
    public void Reading_unchanged_bounds_allocates_nothing()
    {
        var (_, _, renderer) = RendererKit.MeshObject("a", RendererKit.Box(-Vector3.One, Vector3.One));
        // The first read may compute and store the box, so it stays out of the measurement.
        _ = renderer.bounds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0f;
        for (var i = 0; i < 10_000; i++)
            sum += renderer.bounds.extents.X;
        // Both counter reads sit on the same thread as the loop; adding up the extents also checks
        // that each read gives 1.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10_000f, sum);
    }

    [Fact]
    public void Hand_set_local_bounds_win_until_reset()
    {
        var (go, _, renderer) = RendererKit.MeshObject("a", RendererKit.Box(-Vector3.One, Vector3.One));
        go.transform.position = new Vector3(0, 0, 10);
        // Bounds takes a full size, so size 4 means extents of 2. The centre is local and is still
        // carried by the object's position.
        renderer.localBounds = new Bounds(new Vector3(1, 0, 0), new Vector3(4, 4, 4));

        MathAssert.Near(new Vector3(1, 0, 10), renderer.bounds.center);
        MathAssert.Near(new Vector3(2, 2, 2), renderer.bounds.extents);

        renderer.ResetLocalBounds();
        MathAssert.Near(new Vector3(0, 0, 10), renderer.bounds.center);
        MathAssert.Near(Vector3.One, renderer.localBounds.extents);

        // Unlike localBounds, a box set through bounds is in world space and stays put when the
        // object moves.
        renderer.bounds = new Bounds(new Vector3(50, 0, 0), Vector3.One);
        go.transform.position = Vector3.Zero;
        MathAssert.Near(new Vector3(50, 0, 0), renderer.bounds.center);
        renderer.ResetBounds();
        MathAssert.Near(Vector3.Zero, renderer.bounds.center);
    }

    [Fact]
    public void Renderer_finds_a_filter_added_after_it_and_forgets_a_destroyed_one()
    {
        var mesh = RendererKit.Box(-Vector3.One, Vector3.One);
        var go = new GameObject("a");
        go.transform.position = new Vector3(2, 0, 0);
        var renderer = go.AddComponent<MeshRenderer>();
        // Without a filter there is no mesh, and the bounds shrink to a point at the object's
        // position instead of failing.
        Assert.Null(renderer.DrawMesh);
        MathAssert.Near(new Vector3(2, 0, 0), renderer.bounds.center);
        MathAssert.Near(Vector3.Zero, renderer.bounds.extents);

        // The renderer is not told about the filter; it has to find it on its next read.
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        Assert.Same(mesh, renderer.DrawMesh);
        MathAssert.Near(Vector3.One, renderer.bounds.extents);

        Object.DestroyImmediate(filter);
        Assert.Null(renderer.DrawMesh);
        MathAssert.Near(Vector3.Zero, renderer.bounds.extents);
    }

    [Fact]
    public void Filter_mesh_is_an_own_copy_made_once_and_destroyed_with_the_filter()
    {
        var shared = RendererKit.Box(-Vector3.One, Vector3.One, "Crate");
        var (go, filter, renderer) = RendererKit.MeshObject("a", shared);

        // The first read of mesh makes the copy and puts it in the filter's shared slot, so the
        // edits below reach the renderer but not the shared mesh.
        var own = filter.mesh!;
        own.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        own.triangles = [0, 1, 2];

        Assert.NotSame(shared, own);
        Assert.Equal("Crate Instance", own.name);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        Assert.Same(own, renderer.DrawMesh);
        // A box has eight corners; three would mean the edit had reached the shared mesh.
        Assert.Equal(8, shared.vertexCount);

        Object.DestroyImmediate(go);
        // The copy is checked after a step, when the clean-up that follows the object's end has
        // run.
        host.Host.Step();
        Assert.False(Object.IsAlive(own));
        Assert.True(Object.IsAlive(shared));
    }

    [Fact]
    public void Draw_matrix_is_the_object_local_to_world_matrix()
    {
        var (go, _, renderer) = RendererKit.MeshObject("a", RendererKit.Box(-Vector3.One, Vector3.One));
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
        Assert.Equal(go.transform.localToWorldMatrix, renderer.DrawMatrix);
    }
}
