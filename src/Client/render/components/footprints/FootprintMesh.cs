using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Vorlune;

/// <summary>
/// The footprints of one material as one mesh: a ring of quads in which the newest overwrites the oldest. Each vertex
/// carries its footprint's end time and fade length in the second UV channel, so the material fades it. Main thread.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class FootprintMesh : MonoBehaviour
{
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Vector2[] times = [];
    private int[] triangles = [];
    private int footprintIndex;
    private int maxFootprints;

    /// <summary>The mesh drawn ("Footprints Mesh").</summary>
    public Mesh? Mesh => mesh;

    /// <summary>The ring slot the next footprint writes.</summary>
    public int FootprintIndex => footprintIndex;

    public int MaxFootprints => maxFootprints;

    /// <summary>Sets the ring to <paramref name="maxCount"/> quads, all degenerate until written, drawn with <paramref name="material"/>.</summary>
    public void Initialize(int maxCount, Material material)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCount);
        maxFootprints = maxCount;
        footprintIndex = 0;
        var renderer = GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        vertices = new Vector3[maxCount * 4];
        normals = new Vector3[maxCount * 4];
        uvs = new Vector2[maxCount * 4];
        times = new Vector2[maxCount * 4];
        triangles = new int[maxCount * 6];
        mesh ??= QuadMeshes.TakeMesh(GetComponent<MeshFilter>()!, "Footprints Mesh");
    }

    /// <summary>Writes one footprint into the next ring slot; the directions are used as given (not normalised).</summary>
    public void AddFootprint(Vector3 position, Vector3 forward, Vector3 right, Footprint footprint)
    {
        ArgumentNullException.ThrowIfNull(footprint);
        if (mesh is null)
            throw new InvalidOperationException($"Footprint mesh '{name}' is used before Initialize.");
        var i = footprintIndex;
        var up = Vector3.UnitY * footprint.GroundOffset;
        var halfLength = forward * (footprint.Size.Y * 0.5f);
        var halfWidth = right * (footprint.Size.X * 0.5f);
        var v = i * 4;
        vertices[v] = position + halfLength - halfWidth + up;
        vertices[v + 1] = position + halfLength + halfWidth + up;
        vertices[v + 2] = position - halfLength - halfWidth + up;
        vertices[v + 3] = position - halfLength + halfWidth + up;
        uvs[v] = footprint.UV1;
        uvs[v + 1] = footprint.UV2;
        uvs[v + 2] = footprint.UV3;
        uvs[v + 3] = footprint.UV4;
        var time = new Vector2(Time.timeSinceLevelLoad + footprint.Duration, footprint.Fadeout);
        for (var k = 0; k < 4; k++)
        {
            normals[v + k] = Vector3.UnitY;
            times[v + k] = time;
        }
        QuadMeshes.WriteQuad(triangles, i);
        footprintIndex = i + 1 == maxFootprints ? 0 : i + 1;
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetUVs(1, times);
        mesh.SetTriangles(triangles, 0, false);
        mesh.RecalculateBounds();
    }

    protected override void Update() => FootprintManager.Instance.UpdateTime();

    protected override void OnDestroy()
    {
        if (mesh is not null)
            Destroy(mesh);
    }
}
