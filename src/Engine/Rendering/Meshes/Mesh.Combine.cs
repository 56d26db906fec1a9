using System.Numerics;
using Engine.Rendering;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Replaces this mesh with the given meshes merged: every vertex of each source in order (positions, normals and
    /// tangents placed by its <see cref="CombineInstance.transform"/> when <paramref name="useMatrices"/>), the indices of
    /// its chosen sub-mesh shifted to its vertices, as one sub-mesh (<paramref name="mergeSubMeshes"/>) or one per source.
    /// A channel some sources lack is filled with zeros (colours with white) for their vertices; bone weights are copied
    /// as they are, bind poses are not combined. Indices become 32-bit past 65,536 vertices. Main thread.
    /// </summary>
    /// <exception cref="ArgumentException">A source's sub-mesh index does not exist, or a source mesh is not readable.</exception>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var sources = new List<(Mesh mesh, int subMesh, Matrix4x4 matrix)>(combine.Length);
        var total = 0;
        foreach (var item in combine)
        {
            if (!IsAlive(item.mesh))
                continue;
            var mesh = item.mesh;
            if (!mesh.readable || mesh.cpuCopyReleased)
                throw new ArgumentException($"Mesh '{mesh.name}' is not readable and cannot be combined.", nameof(combine));
            if (item.subMeshIndex < 0 || item.subMeshIndex >= mesh.subMeshCount)
                throw new ArgumentException($"Mesh '{mesh.name}' has {mesh.subMeshCount} sub-meshes; {item.subMeshIndex} does not exist.", nameof(combine));
            sources.Add((mesh, item.subMeshIndex, useMatrices ? item.transform : Matrix4x4.Identity));
            total += mesh.vertexCount;
        }

        bool Any(Func<Mesh, int> length) => sources.Exists(s => length(s.mesh) > 0);
        var hasNormals = Any(m => m.normalChannel.Length);
        var hasTangents = Any(m => m.tangentChannel.Length);
        var hasColors = Any(m => m.colorChannel.Length);
        var hasWeights = Any(m => m.weights.Length);
        var uvUsed = new bool[4];
        for (var c = 0; c < 4; c++)
            uvUsed[c] = Any(m => m.uvChannels[c].Length);

        var pos = new Vector3[total];
        var nrm = hasNormals ? new Vector3[total] : [];
        var tng = hasTangents ? new Vector4[total] : [];
        var col = hasColors ? new Color[total] : [];
        var bw = hasWeights ? new BoneWeight[total] : [];
        var uvs = new Vector2[4][];
        for (var c = 0; c < 4; c++)
            uvs[c] = uvUsed[c] ? new Vector2[total] : [];
        var indices = new List<int>();
        var subs = new List<SubMeshInfo>();
        var baseVertex = 0;
        foreach (var (mesh, subMesh, matrix) in sources)
        {
            var count = mesh.vertexCount;
            // Normals follow the inverse transpose, so non-uniform scale keeps them perpendicular to the surface.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            for (var v = 0; v < count; v++)
            {
                var i = baseVertex + v;
                pos[i] = Vector3.Transform(mesh.positions[v], matrix);
                if (hasNormals)
                    nrm[i] = mesh.normalChannel.Length == count ? SafeNormalize(Vector3.TransformNormal(mesh.normalChannel[v], normalMatrix)) : Vector3.Zero;
                if (hasTangents)
                {
                    if (mesh.tangentChannel.Length == count)
                    {
                        var t = mesh.tangentChannel[v];
                        tng[i] = new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), matrix)), t.W);
                    }
                }
                if (hasColors)
                    col[i] = mesh.colorChannel.Length == count ? mesh.colorChannel[v] : Color.white;
                if (hasWeights && mesh.weights.Length == count)
                    bw[i] = mesh.weights[v];
                for (var c = 0; c < 4; c++)
                    if (uvUsed[c] && mesh.uvChannels[c].Length == count)
                        uvs[c][i] = mesh.uvChannels[c][v];
            }
            var source = mesh.GetIndices(subMesh);
            var start = indices.Count;
            foreach (var index in source)
                indices.Add(index + baseVertex);
            var topology = mesh.subMeshes[subMesh].topology;
            if (mergeSubMeshes && subs.Count > 0)
                subs[0] = subs[0] with { indexCount = subs[0].indexCount + source.Length };
            else
                subs.Add(new SubMeshInfo(start, source.Length, topology, 0));
            baseVertex += count;
        }
        if (subs.Count == 0)
            subs.Add(new SubMeshInfo(0, 0, MeshTopology.Triangles, 0));

        layout = null;
        Restore(pos, nrm, tng, col, uvs, bw, [], total > 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16, indices, subs, default);
        RecalculateBounds();
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : v;
}
