/*
 * Checks four independent helpers: the enclosing sphere of a point set, directory deletion, bounds
 * of positions and the cached fullscreen quad. The sphere cases come from a table of points with
 * the expected centre in xyz and radius in w; the deletion test works on real folders under the
 * temp path.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

[Collection("Engine")]
public sealed class PipelineSmallUtilitiesTests
{
    /// <summary>
    /// The fourth row adds two points to the pair before it, both well inside the sphere of radius
    /// 1 around (1, 0, 0), so the result must not change.
    /// </summary>
    public static TheoryData<Vector3[], Vector4> Spheres => new()
    {
        { [], Vector4.Zero },
        // One point is grown by the epsilon, never shrunk to a negative radius.
        { [new(3f, 4f, 5f)], new Vector4(3f, 4f, 5f, 1.0013580322265625e-05f) },
        { [new(0f, 0f, 0f), new(2f, 0f, 0f)], new Vector4(1f, 0f, 0f, 1.00001f) },
        { [new(0f, 0f, 0f), new(2f, 0f, 0f), new(1f, 0.2f, 0f), new(1f, -0.1f, 0.3f)], new Vector4(1f, 0f, 0f, 1.00001f) },
        // An equilateral triangle: the circumcircle (radius 2/√3) grown by the factor.
        { [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, MathF.Sqrt(3f), 0f)], new Vector4(0f, MathF.Sqrt(3f) / 3f, 0f, 2f / MathF.Sqrt(3f) * 1.00001f) },
        // A regular tetrahedron's corners of a cube: the cube's circumsphere.
        { [new(1f, 1f, 1f), new(1f, -1f, -1f), new(-1f, 1f, -1f), new(-1f, -1f, 1f)], new Vector4(0f, 0f, 0f, MathF.Sqrt(3f) * 1.00001f) },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_enclosing_sphere_is_the_smallest_around_the_points(Vector3[] points, Vector4 expected)
    {
        var sphere = EnclocingSphere.GetEnclosingSphere(points);
        Assert.Equal(expected.X, sphere.X, 4);
        Assert.Equal(expected.Y, sphere.Y, 4);
        Assert.Equal(expected.Z, sphere.Z, 4);
        // Five decimals are needed here: a radius of 0 instead of the epsilon, or 1 instead of
        // 1.00001, would still pass at four.
        Assert.Equal(expected.W, sphere.W, 5);
        foreach (var p in points)
            Assert.True(Vector3.Distance(p, new Vector3(sphere.X, sphere.Y, sphere.Z)) <= sphere.W + 1e-4f);
    }

    [Fact]
    public void Deleting_a_directory_removes_read_only_files_and_leaves_linked_folders_alone()
    {
        var root = Path.Combine(Path.GetTempPath(), "files-utility-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "files-utility-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        Directory.CreateDirectory(outside);
        var locked = Path.Combine(root, "a", "b", "locked.txt");
        File.WriteAllText(locked, "x");
        // The attribute is set after writing, since a read-only file refuses the write. On Windows
        // it also makes a plain delete fail, so the helper has to deal with it.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        // The link points outside the tree. A delete that followed it would remove keep.txt, which
        // is checked below.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);
        using var log = new EngineLogRecorder();
        try
        {
            FilesUtility.DeleteDirectory(root);
            Assert.False(Directory.Exists(root));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);

            // Missing paths are no error.
            FilesUtility.DeleteDirectory(root);
            FilesUtility.DeleteFile(locked);
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Bounds_of_positions_use_xyz_and_none_give_zero_bounds()
    {
        Assert.Equal(default, BoundsUtility.CalcBoundsInPositions([]));
        // The fourth components, 9 and -9, must not influence the result. Minimum and maximum are
        // taken per axis, so the corners mix values from both points.
        var bounds = BoundsUtility.CalcBoundsInPositions([new(1f, 2f, 3f, 9f), new(-1f, 4f, 3f, -9f)]);
        Assert.Equal(new Vector3(-1f, 2f, 3f), bounds.min);
        Assert.Equal(new Vector3(1f, 4f, 3f), bounds.max);
    }

    [Fact]
    public void The_fullscreen_quad_is_made_once_and_keeps_its_copy_for_a_later_device()
    {
        using var host = new HeadlessHost();
        var mesh = RenderingUtils.fullscreenMesh;
        Assert.Same(mesh, RenderingUtils.fullscreenMesh);
        Assert.Equal("Fullscreen Quad", mesh.name);
        // Readable means that the mesh keeps its vertex data on the CPU side, from which it can be
        // uploaded again.
        Assert.True(mesh.isReadable);
        Assert.Equal(4, mesh.vertexCount);
    }
}
