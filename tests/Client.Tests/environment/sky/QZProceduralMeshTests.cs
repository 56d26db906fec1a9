/*
 * Checks the two procedural hemispheres, one facing inward and one outward, which hold equal
 * vertices and texture coordinates but opposite winding. The meshes come from static properties
 * and the inward one is returned as the same instance again, so the tests read them and do not
 * destroy them.
 */
using System.Numerics;

namespace Client.Tests.Sky;

[Collection("Engine")]
public sealed class QZProceduralMeshTests
{
    [Fact]
    public void BothHemispheresShareVerticesAndTexture()
    {
        var inward = QZProceduralMesh.hemisphere;
        var outward = QZProceduralMesh.hemisphereInv;
        Assert.Same(inward, QZProceduralMesh.hemisphere);
        Assert.Equal("procedurally_created_hemisphere", inward.name);
        Assert.Equal("procedurally_created_inverted_hemisphere", outward.name);
        // 1618 is the zenith vertex plus 33 rings of 49. The last ring therefore starts at 1 + 49
        // · 32 = 1569.
        Assert.Equal(1618, inward.vertexCount);
        Assert.Equal(inward.vertices, outward.vertices);
        Assert.Equal(inward.uv, outward.uv);
        var uv = inward.uv;
        Assert.Equal(new Vector2(0.5f, 0.5f), uv[0]);
        Assert.Equal(Vector3.UnitY, inward.vertices[0]);
        // The last ring touches the texture's border.
        for (var j = 0; j < 49; j++)
            Assert.Equal(0.5f, Vector2.Distance(uv[1 + 49 * 32 + j], new Vector2(0.5f, 0.5f)), 1e-5f);
        // ... and lies just below the horizon.
        Assert.InRange(inward.vertices[1 + 49 * 32].Y, -0.03f, -0.01f);
    }

    [Fact]
    public void IndicesFillAllButTheLast348AndFaceOppositeWays()
    {
        var inward = QZProceduralMesh.hemisphere;
        var outward = QZProceduralMesh.hemisphereInv;
        var ti = inward.triangles;
        var to = outward.triangles;
        // 9708 is 6 · 1618. A fan of 48 triangles and 32 bands of 48 quads fill 144 + 9216 = 9360
        // indices, and the other 348 stay 0.
        Assert.Equal(9708, ti.Length);
        Assert.Equal(9708, to.Length);
        Assert.All(ti[9360..], i => Assert.Equal(0, i));
        Assert.All(to[9360..], i => Assert.Equal(0, i));
        var v = inward.vertices;
        // The loop stops at 9360 because the zero-filled triangles have no area and would fail
        // both strict comparisons.
        for (var i = 0; i < 9360; i += 3)
        {
            var centre = v[ti[i]] + v[ti[i + 1]] + v[ti[i + 2]];
            var faceIn = Vector3.Cross(v[ti[i + 1]] - v[ti[i]], v[ti[i + 2]] - v[ti[i]]);
            var faceOut = Vector3.Cross(v[to[i + 1]] - v[to[i]], v[to[i + 2]] - v[to[i]]);
            // Front faces wind clockwise as seen (left-handed axes): the inward dome is seen from inside.
            Assert.True(Vector3.Dot(faceIn, centre) < 0f, $"inward triangle {i / 3}");
            Assert.True(Vector3.Dot(faceOut, centre) > 0f, $"outward triangle {i / 3}");
        }
        // Normals point towards the centre, opposite to the vertex direction; only their x
        // component is compared.
        Assert.All(inward.normals.Zip(v), p => Assert.Equal(-Vector3.Normalize(p.Second).X, p.First.X, 1e-6f));
    }
}
