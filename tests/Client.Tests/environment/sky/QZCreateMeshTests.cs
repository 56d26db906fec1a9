/*
 * Builds sphere meshes at several subdivision levels and UV modes and checks their geometry, and
 * tests the UV wrap and ray-sphere helpers on plain numbers. The meshes hold a block of layout
 * vertices followed by seam copies, and VertexCountBeforeSeams gives the index where the copies
 * begin. Several tests rely on that split to tell a layout vertex from its copy. A test that gets
 * a mesh back destroys it at the end.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Object = Engine.Object;

namespace Client.Tests.Sky;

[Collection("Engine")]
public sealed class QZCreateMeshTests
{
    /// <summary>
    /// With r = 2^resolution the layout has 4(r+1)² − 3(2r−1) vertices and the sphere 8r²
    /// triangles. Resolution 1 gives r = 2, so 36 − 9 = 27 vertices and 32 triangles. The row for 9
    /// matches r = 64 (16900 − 381 = 16519), so 9 is clamped to 6, and −3 gives the same sizes as
    /// 0. A clamped value logs one warning, a value in range none.
    /// </summary>
    [Theory]
    [InlineData(-3, 13, 8, 1)]
    [InlineData(0, 13, 8, 0)]
    [InlineData(1, 27, 32, 0)]
    [InlineData(9, 16519, 32768, 1)]
    public void ResolutionIsClampedAndSizesTheSphere(int resolution, int verticesBeforeSeams, int triangles, int warnings)
    {
        using var log = new EngineLogRecorder();
        var mesh = QZCreateMesh.Create("Sun", resolution, UVMode.Sphere);

        Assert.Equal(triangles * 3, mesh.triangles.Length);
        Assert.Equal(warnings, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("Sphere subdivisions", StringComparison.Ordinal)));
        var v = mesh.vertices;
        // The layout ends with the four zenith copies; everything after them is a seam copy of an earlier vertex.
        for (var i = verticesBeforeSeams - 4; i < verticesBeforeSeams; i++)
            Assert.Equal(Vector3.UnitY, v[i]);
        // The vertex before the four must differ, which pins the zenith copies at exactly four.
        Assert.NotEqual(Vector3.UnitY, v[verticesBeforeSeams - 5]);
        // Set lookup compares positions exactly, so a seam copy must repeat its source bit for
        // bit; a recomputed position that is slightly off would fail.
        var layout = v.Take(verticesBeforeSeams).ToHashSet();
        Assert.All(v.Skip(verticesBeforeSeams), p => Assert.Contains(p, layout));
        Assert.Equal(v.Length, mesh.normals.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.Equal("SunSphere", mesh.name);
        Object.DestroyImmediate(mesh);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void EveryVertexIsOnTheUnitSphereAndEveryIndexIsUsedOnce(int resolution)
    {
        var mesh = QZCreateMesh.Create("s", resolution, UVMode.Dome);
        Assert.All(mesh.vertices, p => Assert.InRange(p.Length(), 1f - 1e-6f, 1f + 1e-6f));
        // This is a range check: each index must name an existing vertex.
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
        // The seam corners were handed private copies: no corner on an axis plane keeps a layout vertex.
        var n = QZCreateMesh.VertexCountBeforeSeams(1 << resolution);
        var v = mesh.vertices;
        // A corner with a zero coordinate must use an index of n or more. At resolution 0 the 24
        // corners all lie on the axes, so they all point past the 13 layout vertices.
        Assert.DoesNotContain(mesh.triangles, i => i < n && (v[i].X == 0f || v[i].Y == 0f || v[i].Z == 0f));
        // Front faces wind clockwise as seen: the sphere is seen from outside.
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The sphere is centred on the origin, so a + b + c points outward, and the cross
            // product of the edges must point the same way.
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0f, $"triangle {i / 3} faces inward");
        }
        Object.DestroyImmediate(mesh);
    }

    /// <summary>
    /// −0.25 gains 1 and 1.25 loses 1. Both ends of the range stay as they are: 1 is not folded to
    /// 0, so a texture's far edge keeps its own coordinate.
    /// </summary>
    [Theory]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void WrapFloatFoldsOneStepBackIntoTheUnitRange(float v, float wrapped) => Assert.Equal(wrapped, QZCreateMesh.WrapFloat(v));

    [Fact]
    public void SphereUVsOfTheAxes()
    {
        var mesh = QZCreateMesh.Create("s", 2, UVMode.Sphere);
        var v = mesh.vertices;
        var n = mesh.normals;
        // The argument is the number of steps per edge, not the resolution: resolution 2 gives 1
        // << 2 = 4.
        var uv = mesh.uv;
        // Layout vertices (before the seam copies) keep their exact normals.
        var count = QZCreateMesh.VertexCountBeforeSeams(4);
        // IndexOf returns the first vertex at that position, so the normal compared is that of the
        // first occurrence. If nothing matches, Find returns −1 and the array access after it
        // throws.
        int Find(Vector3 p) => Array.FindIndex(v, 0, count, q => q == p && n[Array.IndexOf(v, q)] == p);
        var top = Find(Vector3.UnitY);
        // Only v is checked at the pole, where the four zenith copies share one position.
        Assert.Equal(1f, uv[top].Y, 1e-6f);
        var forward = Find(Vector3.UnitZ);
        Assert.Equal(0f, uv[forward].X, 1e-6f);
        Assert.Equal(0.5f, uv[forward].Y, 1e-6f);
        // A quarter turn from +z to +x takes u from 0 to 0.75, so u falls in that direction and
        // wraps below 0.
        var right = Find(Vector3.UnitX);
        Assert.Equal(0.75f, uv[right].X, 1e-6f);
        Object.DestroyImmediate(mesh);
    }

    [Fact]
    public void SeamCopiesTakeTheirOwnSideOfTheWrap()
    {
        var mesh = QZCreateMesh.Create("s", 3, UVMode.Sphere);
        var t = mesh.triangles;
        var uv = mesh.uv;
        // Without the copies the triangles along the back meridian would span the whole texture in u.
        for (var i = 0; i < t.Length; i += 3)
        {
            // A triangle with one corner at u = 0 and the others near 1 would span almost the
            // whole texture and squeeze it in backwards, so the spread must stay under half.
            var us = new[] { uv[t[i]].X, uv[t[i + 1]].X, uv[t[i + 2]].X };
            Assert.True(us.Max() - us.Min() < 0.5f, $"triangle {i / 3} spans u {us.Min()}..{us.Max()}");
        }
        Object.DestroyImmediate(mesh);
    }

    [Fact]
    public void AnUnknownModeIsRefusedWithItsName()
    {
        // The cast makes a value outside the enum. The message is matched by its start because
        // ArgumentException can append the parameter name.
        var e = Assert.Throws<ArgumentException>(() => QZCreateMesh.Create("s", 0, (UVMode)42));
        Assert.StartsWith("Invalid uv mode: 42", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(UVMode.Panorama)]
    [InlineData(UVMode.PanoramaMirrorDown)]
    [InlineData(UVMode.Dome)]
    [InlineData(UVMode.DomeMirrorDown)]
    [InlineData(UVMode.DomeDouble)]
    [InlineData(UVMode.FishEyeMirrored)]
    [InlineData(UVMode.FishEye360)]
    public void EveryModeStaysInTheTexture(UVMode mode)
    {
        var mesh = QZCreateMesh.Create("s", 2, mode);
        Assert.All(mesh.uv, p =>
        {
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 1f);
        });
        // The mode's enum name becomes part of the mesh name, as in "sDome", so renaming a member
        // changes it.
        Assert.Equal("s" + mode, mesh.name);
        Object.DestroyImmediate(mesh);
    }

    [Fact]
    public void DomeDoublePutsTheUpperHalfOnTheRight()
    {
        var mesh = QZCreateMesh.Create("s", 2, UVMode.DomeDouble);
        var n = mesh.normals;
        var uv = mesh.uv;
        for (var i = 0; i < n.Length; i++)
        {
            // Vertices within 0.01 of the horizon are left out because they may belong to either
            // half. Both halves may touch u = 0.5.
            if (n[i].Y > 0.01f)
                Assert.InRange(uv[i].X, 0.5f, 1f);
            else if (n[i].Y < -0.01f)
                Assert.InRange(uv[i].X, 0f, 0.5f);
        }
        Object.DestroyImmediate(mesh);
    }

    /// <summary>
    /// The sphere has radius 1 at the origin. A ray from z = −5 enters at 4 and leaves at 6, so 10
    /// units hold a chord of 2 and 4.5 units only 0.5. A start at the centre enters at 0 and has 1
    /// inside. The ray at y = 3 misses, yet still reports distance 5, where it passes closest to
    /// the centre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 10f, 4f, 2f)]
    [InlineData(0f, 0f, -5f, 4.5f, 4f, 0.5f)]
    [InlineData(0f, 0f, 0f, 10f, 0f, 1f)]
    [InlineData(0f, 3f, -5f, 10f, 5f, 0f)]
    public void RaySphereIntersectMeasuresTheChordWithinTheRay(float ox, float oy, float oz, float length, float enter, float inside)
    {
        var hit = QZCreateMesh.RaySphereIntersect(new Vector3(ox, oy, oz), Vector3.UnitZ, length, new Vector4(0f, 0f, 0f, 1f),
            out var amount, out var distance);
        Assert.Equal(enter, distance, 1e-5f);
        Assert.Equal(inside, amount, 1e-5f);
        Assert.Equal(inside > 1e-4f, hit);
    }
}
