/*
 * Holds a mesh's geometry on the CPU and tells the renderer when it changed. The length of
 * positions is the vertex count; the other channels are checked against it when they are set, so
 * positions must be set first, and indices after them. Sub-meshes are ranges in one shared index
 * list, which SetIndices splices while moving the later ranges. Edits end in Changed, which raises
 * version. CloneObject lets two meshes share channel arrays and sets channelsShared, so code that
 * writes into an array in place must copy it first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Vertex channels, sub-meshes of indices, bounds and skinning data. Channel arrays are copied in and out, as
/// engines do; the renderer uploads when <see cref="version"/> changes. Main thread.
/// </summary>
public sealed partial class Mesh : Object
{
    private Matrix4x4[] poses = [];
    /// <summary>
    /// One list for the whole mesh, with sub-meshes as ranges in it. The values are stored without
    /// the base vertex, which is added on reading.
    /// </summary>
    private List<int> indexList = [];
    /// <summary>
    /// Starts with one empty triangle sub-mesh, so SetTriangles and SetIndices work with sub-mesh 0
    /// on a new mesh.
    /// </summary>
    private List<SubMeshInfo> subMeshes = [new SubMeshInfo(0, 0, MeshTopology.Triangles, 0)];
    /// <summary>
    /// Must be set to UInt32 before indices above 65535 are written; SetIndices does not widen it
    /// by itself.
    /// </summary>
    private IndexFormat format = IndexFormat.UInt16;
    /// <summary>
    /// A stored value, not computed on reading: it changes through the bounds setter,
    /// RecalculateBounds and the methods that call it or replace the mesh's data.
    /// </summary>
    private Bounds meshBounds;
    /// <summary>
    /// Cleared by UploadMeshData; ReleaseCpuCopy does nothing while it is true.
    /// </summary>
    private bool readable = true;

    public Mesh()
    {
    }

    /// <summary>Grows on every change, so the renderer re-uploads only when needed.</summary>
    public int version { get; private set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the renderer keeps the buffers in memory it can update often.</summary>
    public bool isDynamic { get; private set; }

    public bool isReadable => readable;

    // A decode never changes the count: asking for it leaves a pending decode pending.
    public int vertexCount => positionData.Length;

    /// <summary>
    /// Setting replaces the positions alone: the bounds stay, and the other channels are not
    /// checked against the new count. Null gives an empty mesh.
    /// </summary>
    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set { positions = Copy(value); Changed(); }
    }

    /// <summary>Per-vertex normals; empty or one per vertex.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])normalChannel.Clone();
        // The length is checked before the assignment, so a wrong length throws and the old
        // normals stay.
        set { normalChannel = CheckLength(Copy(value), nameof(normals)); Changed(); }
    }

    public Vector4[] tangents
    {
        get => (Vector4[])tangentChannel.Clone();
        set { tangentChannel = CheckLength(Copy(value), nameof(tangents)); Changed(); }
    }

    public Color[] colors
    {
        get => (Color[])colorChannel.Clone();
        set { colorChannel = CheckLength(Copy(value), nameof(colors)); Changed(); }
    }

    /// <summary>
    /// Colours are stored as floats, so reading converts to 8 bits per component and rounds values
    /// set through colors.
    /// </summary>
    public Color32[] colors32
    {
        get => colorChannel.Select(c => (Color32)c).ToArray();
        set { colorChannel = CheckLength((value ?? []).Select(c => (Color)c).ToArray(), nameof(colors32)); Changed(); }
    }

    public Vector2[] uv
    {
        get => GetUVChannel(0);
        set => SetUVChannel(0, value);
    }

    /// <summary>
    /// The property names count from 1 and the channels from 0: uv2 is channel 1 and uv4 is channel
    /// 3.
    /// </summary>
    public Vector2[] uv2
    {
        get => GetUVChannel(1);
        set => SetUVChannel(1, value);
    }

    public Vector2[] uv3
    {
        get => GetUVChannel(2);
        set => SetUVChannel(2, value);
    }

    public Vector2[] uv4
    {
        get => GetUVChannel(3);
        set => SetUVChannel(3, value);
    }

    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])weights.Clone();
        set { weights = CheckLength(Copy(value), nameof(boneWeights)); Changed(); }
    }

    /// <summary>Inverse bind matrices, one per bone.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])poses.Clone();
        // Not compared with the vertex count, because the entries belong to bones.
        set { poses = Copy(value); Changed(); }
    }

    public IndexFormat indexFormat
    {
        get => format;
        set
        {
            // The limit matters only once indices exist, so an empty mesh may switch formats
            // freely.
            if (value == IndexFormat.UInt16 && positions.Length > 65536 && indexList.Count > 0)
                throw new ArgumentException($"Mesh '{name}' has {positions.Length} vertices; 16-bit indices cannot address them.");
            format = value;
            Changed();
        }
    }

    public Bounds bounds
    {
        get => meshBounds;
        set { meshBounds = value; Changed(); }
    }

    /// <summary>Number of sub-meshes. Growing adds empty triangle sub-meshes; shrinking drops the last ones and their indices.</summary>
    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 0)
                throw new ArgumentOutOfRangeException(nameof(value));
            // Goes from the end so that, with ranges laid out one after another, the starts of the
            // remaining sub-meshes stay valid.
            while (subMeshes.Count > value)
            {
                var last = subMeshes[^1];
                indexList.RemoveRange(last.indexStart, last.indexCount);
                subMeshes.RemoveAt(subMeshes.Count - 1);
            }
            // New sub-meshes begin at the end of the list. Two added at 12 both start there;
            // giving the first 6 indices through SetIndices moves the second to 18.
            while (subMeshes.Count < value)
                subMeshes.Add(new SubMeshInfo(indexList.Count, 0, MeshTopology.Triangles, 0));
            Changed();
        }
    }

    /// <summary>Triangle indices of all triangle sub-meshes; setting makes them the only sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            var result = new List<int>();
            // GetIndices adds the base vertex, so the joined result addresses vertices directly
            // although the sub-meshes may have different bases.
            for (var i = 0; i < subMeshes.Count; i++)
                if (subMeshes[i].topology == MeshTopology.Triangles)
                    result.AddRange(GetIndices(i));
            return result.ToArray();
        }
        set
        {
            // Starting from an empty list and one sub-mesh, SetIndices inserts at 0 with base
            // vertex 0 and also recomputes the bounds.
            indexList = [];
            subMeshes = [new SubMeshInfo(0, 0, MeshTopology.Triangles, 0)];
            SetIndices(value, MeshTopology.Triangles, 0);
        }
    }

    public SubMeshInfo GetSubMesh(int index) => subMeshes[CheckSubMesh(index)];

    public MeshTopology GetTopology(int submesh) => subMeshes[CheckSubMesh(submesh)].topology;

    public uint GetIndexStart(int submesh) => (uint)subMeshes[CheckSubMesh(submesh)].indexStart;

    public uint GetIndexCount(int submesh) => (uint)subMeshes[CheckSubMesh(submesh)].indexCount;

    public uint GetBaseVertex(int submesh) => (uint)subMeshes[CheckSubMesh(submesh)].baseVertex;

    /// <summary>The sub-mesh's triangle indices (empty for other topologies), base vertex added.</summary>
    public int[] GetTriangles(int submesh) =>
        subMeshes[CheckSubMesh(submesh)].topology == MeshTopology.Triangles ? GetIndices(submesh) : [];

    /// <summary>The sub-mesh's indices, base vertex added.</summary>
    public int[] GetIndices(int submesh, bool applyBaseVertex = true)
    {
        var s = subMeshes[CheckSubMesh(submesh)];
        // The range is copied, so adding the base vertex below does not touch the stored indices.
        // A stored 3 with base vertex 100 is returned as 103, or as 3 when applyBaseVertex is
        // false.
        var result = indexList.GetRange(s.indexStart, s.indexCount).ToArray();
        if (applyBaseVertex && s.baseVertex != 0)
            for (var i = 0; i < result.Length; i++)
                result[i] += s.baseVertex;
        return result;
    }

    /// <summary>
    /// The priority lets a call with a collection expression such as [0, 1, 2] pick the array
    /// overload, where the list overload would make it ambiguous.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true, int baseVertex = 0) =>
        SetIndices(triangles, MeshTopology.Triangles, submesh, calculateBounds, baseVertex);

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true, int baseVertex = 0) =>
        SetIndices(triangles.ToArray(), MeshTopology.Triangles, submesh, calculateBounds, baseVertex);

    /// <summary>
    /// Replaces a sub-mesh's indices. Every index plus <paramref name="baseVertex"/> must address an existing vertex, and a
    /// triangle list needs a multiple of 3 indices (quads 4, lines 2).
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true, int baseVertex = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubMesh(submesh);
        // Topologies not named here accept any number of indices.
        var multiple = topology switch { MeshTopology.Triangles => 3, MeshTopology.Quads => 4, MeshTopology.Lines => 2, _ => 1 };
        if (indices.Length % multiple != 0)
            throw new ArgumentException($"Mesh '{name}': {topology} needs a multiple of {multiple} indices, got {indices.Length}.");
        // The checks finish before the list is touched, so a rejected call changes nothing.
        foreach (var index in indices)
        {
            var v = index + baseVertex;
            if (index < 0 || v >= positions.Length)
                throw new ArgumentException($"Mesh '{name}': index {index} (base vertex {baseVertex}) is outside the {positions.Length} vertices.");
            // The 16-bit limit applies to the stored index without the base vertex: index 5 with
            // base vertex 70000 refers to vertex 70005 and still fits.
            if (format == IndexFormat.UInt16 && index > ushort.MaxValue)
                throw new ArgumentException($"Mesh '{name}': index {index} does not fit the 16-bit index format.");
        }
        // Replaces the old range in place and moves the later sub-meshes by the difference. With
        // ranges 0 to 5 and 6 to 8, giving the first 12 indices makes delta 6, and the second then
        // starts at 12.
        var old = subMeshes[submesh];
        indexList.RemoveRange(old.indexStart, old.indexCount);
        indexList.InsertRange(old.indexStart, indices);
        var delta = indices.Length - old.indexCount;
        subMeshes[submesh] = new SubMeshInfo(old.indexStart, indices.Length, topology, baseVertex);
        for (var i = submesh + 1; i < subMeshes.Count; i++)
            subMeshes[i] = subMeshes[i] with { indexStart = subMeshes[i].indexStart + delta };
        // Must follow the splice, since the bounds are taken from the vertices that the stored
        // indices use.
        if (calculateBounds)
            RecalculateBounds();
        Changed();
    }

    public void SetIndices(List<int> indices, MeshTopology topology, int submesh, bool calculateBounds = true, int baseVertex = 0) =>
        SetIndices(indices.ToArray(), topology, submesh, calculateBounds, baseVertex);

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();

    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();

    public void SetTangents(List<Vector4> inTangents) => tangents = inTangents.ToArray();

    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();

    /// <summary>Sets UV channel 0 to 3.</summary>
    public void SetUVs(int channel, List<Vector2> uvs) => SetUVChannel(channel, uvs.ToArray());

    /// <summary>
    /// Refills the caller's list, which keeps its capacity, so repeated reads need no new array as
    /// the vertices getter does.
    /// </summary>
    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(positions);
    }

    public void GetNormals(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(normalChannel);
    }

    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        into.AddRange(uvChannels[CheckChannel(channel)]);
    }

    /// <summary>Removes all vertex data and indices; one empty sub-mesh stays.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        // The arrays are replaced and not cleared in place, because a clone may share them. Bind
        // poses and the index format stay.
        positions = [];
        normalChannel = [];
        tangentChannel = [];
        colorChannel = [];
        uvChannels = [[], [], [], []];
        weights = [];
        indexList = [];
        subMeshes = [new SubMeshInfo(0, 0, MeshTopology.Triangles, 0)];
        meshBounds = default;
        Changed();
    }

    /// <summary>Bounds of the vertices that the sub-meshes use (all vertices when there are no indices).</summary>
    public void RecalculateBounds()
    {
        // Without this return the infinities below would end up in the bounds.
        if (positions.Length == 0)
        {
            meshBounds = default;
            Changed();
            return;
        }
        // Starting from opposite infinities makes the first point set both corners.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var any = false;
        // Takes in sub-meshes of any topology, and a vertex used by several triangles is simply
        // visited again.
        foreach (var s in subMeshes)
        for (var i = 0; i < s.indexCount; i++)
        {
            var p = positions[indexList[s.indexStart + i] + s.baseVertex];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            any = true;
        }
        // Reached when no sub-mesh has an index, so a mesh with only vertices still gets bounds.
        if (!any)
            foreach (var p in positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        var b = new Bounds();
        b.SetMinMax(min, max);
        meshBounds = b;
        Changed();
    }

    /// <summary>Per-vertex normals from the triangles: each triangle's area-weighted face normal summed at its vertices.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[positions.Length];
        ForEachTriangle((a, b, c) =>
        {
            // The cross product is twice as long as the triangle's area, so adding it unnormalised
            // gives larger triangles more weight. Edges (1,0,0) and (0,1,0) give (0,0,1); the
            // opposite winding gives (0,0,-1).
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        });
        // A vertex without triangles, or whose face normals cancel out, has a zero sum that cannot
        // be normalised, so it gets the up axis.
        for (var i = 0; i < result.Length; i++)
            result[i] = result[i].LengthSquared() > 0 ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        normalChannel = result;
        Changed();
    }

    /// <summary>Per-vertex tangents from positions, normals and UV channel 0; w holds the bitangent sign.</summary>
    public void RecalculateTangents()
    {
        var uvs = uvChannels[0];
        // The arrays are read by vertex number below, so both must be full. An empty mesh passes
        // and gets empty tangents.
        if (uvs.Length != positions.Length || normalChannel.Length != positions.Length)
            throw new InvalidOperationException($"Mesh '{name}' needs normals and UVs on every vertex to compute tangents.");
        var tan = new Vector3[positions.Length];
        var bit = new Vector3[positions.Length];
        ForEachTriangle((a, b, c) =>
        {
            var e1 = positions[b] - positions[a];
            var e2 = positions[c] - positions[a];
            var d1 = uvs[b] - uvs[a];
            var d2 = uvs[c] - uvs[a];
            // Solves the two edges for the directions in which U and V grow. Edges (2,0,0) and
            // (0,2,0) with UV steps (1,0) and (0,1) give det 1, t (2,0,0) and s (0,2,0).
            var det = d1.X * d2.Y - d2.X * d1.Y;
            // Triangles with no area in UV space have no such direction and would divide by about
            // zero. The return leaves only this visit, so the other triangles still count.
            if (MathF.Abs(det) < 1e-12f)
                return;
            var r = 1f / det;
            var t = (e1 * d2.Y - e2 * d1.Y) * r;
            var s = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += t; tan[b] += t; tan[c] += t;
            bit[a] += s; bit[b] += s; bit[c] += s;
        });
        var result = new Vector4[positions.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var n = normalChannel[i];
            // Removes the part of the tangent that lies along the normal, leaving the two
            // perpendicular. This assumes normals of length 1.
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            // If nothing is left, as for a vertex without usable triangles, a fixed axis avoids
            // normalising a zero vector.
            t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // Is -1 when the UVs are mirrored, so that cross(normal, tangent) * w points along
            // growing V. A zero sum gives 1.
            var w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        tangentChannel = result;
        Changed();
    }

    /// <summary>Asks the renderer to keep this mesh's buffers where frequent updates are cheap.</summary>
    public void MarkDynamic()
    {
        isDynamic = true;
        // Raising version brings the new flag to the renderer's notice although the data is the
        // same.
        Changed();
    }

    /// <summary>Hands the data to the renderer now; with <paramref name="markNoLongerReadable"/> the channels stop being readable.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        // Cleared ahead of the version change; once it is false, ReleaseCpuCopy may drop the
        // channels after the upload.
        if (markNoLongerReadable)
            readable = false;
        Changed();
    }

    protected internal override Object CloneObject()
    {
        SyncClassic();
        var copy = (Mesh)base.CloneObject();
        SeparatePending(copy);
        // Both meshes now hold the same arrays, so both need the flag: whichever writes in place
        // first must make its own copies.
        channelsShared = true;
        copy.channelsShared = true;
        // The UV setters replace entries of the outer array, and the lists are edited in place, so
        // sharing them would carry an edit into the other mesh. The other channels can stay shared
        // because their setters assign whole arrays.
        copy.uvChannels = uvChannels.Select(c => (Vector2[])c.Clone()).ToArray();
        copy.indexList = [.. indexList];
        copy.subMeshes = [.. subMeshes];
        return copy;
    }

    /// <summary>
    /// Passes vertex numbers with the base vertex added.
    /// </summary>
    private void ForEachTriangle(Action<int, int, int> visit)
    {
        foreach (var s in subMeshes)
        {
            if (s.topology != MeshTopology.Triangles)
                continue;
            // Leftover indices are ignored: 7 of them give two triangles. SetIndices refuses such
            // a count, but SetSubMesh does not check it.
            for (var i = 0; i + 2 < s.indexCount; i += 3)
                visit(indexList[s.indexStart + i] + s.baseVertex, indexList[s.indexStart + i + 1] + s.baseVertex, indexList[s.indexStart + i + 2] + s.baseVertex);
        }
    }

    private Vector2[] GetUVChannel(int channel) => (Vector2[])uvChannels[CheckChannel(channel)].Clone();

    /// <summary>
    /// Null or an empty array removes the channel.
    /// </summary>
    private void SetUVChannel(int channel, Vector2[]? value)
    {
        uvChannels[CheckChannel(channel)] = CheckLength(Copy(value), "uv");
        Changed();
    }

    private static int CheckChannel(int channel) =>
        channel is >= 0 and < 4 ? channel : throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0 to 3.");

    private int CheckSubMesh(int submesh) =>
        submesh >= 0 && submesh < subMeshes.Count
            ? submesh
            : throw new IndexOutOfRangeException($"Mesh '{name}' has {subMeshes.Count} sub-meshes; {submesh} does not exist.");

    /// <summary>
    /// Length 0 means the mesh lacks this channel and is accepted. The channel is returned so that
    /// callers can check and assign in one expression.
    /// </summary>
    private T[] CheckLength<T>(T[] channel, string what) =>
        channel.Length == 0 || channel.Length == positions.Length
            ? channel
            : throw new ArgumentException($"Mesh '{name}': {what} has {channel.Length} entries for {positions.Length} vertices.");

    private static T[] Copy<T>(T[]? source) => source is null ? [] : (T[])source.Clone();

    /// <summary>
    /// Also makes an explicit layout's raw bytes count as stale. Code that keeps them in step must
    /// stamp RawVersion after calling this.
    /// </summary>
    private void Changed() => version++;

    // The copy of a mesh starts with its channel arrays (and a skinned mesh with the skinning's own), so writes
    // into them in place must copy them first.
    private bool channelsShared;

    /// <summary>
    /// This and the following members give out the live storage without copying. Callers should
    /// only read: a write would leave version unchanged, and could reach a clone that shares the
    /// array.
    /// </summary>
    internal IReadOnlyList<int> IndexList => indexList;

    internal IReadOnlyList<SubMeshInfo> SubMeshList => subMeshes;

    internal Vector2[] UvChannelRaw(int channel) => uvChannels[channel];

    internal Vector3[] PositionsRaw => positions;

    internal Vector3[] NormalsRaw => normalChannel;

    internal Vector4[] TangentsRaw => tangentChannel;

    internal Color[] ColorsRaw => colorChannel;

    internal BoneWeight[] WeightsRaw => weights;

    internal Matrix4x4[] PosesRaw => poses;

    /// <summary>Sets every part at once from stored data, after the loader validated it.</summary>
    internal void Restore(Vector3[] pos, Vector3[] nrm, Vector4[] tng, Color[] col, Vector2[][] uvs, BoneWeight[] bw, Matrix4x4[] bp,
        IndexFormat fmt, List<int> idx, List<SubMeshInfo> subs, Bounds b)
    {
        // Takes over the given arrays and lists without copying or checking them, so the caller
        // must not keep using them; CopyDataTo passes copies for this reason.
        positions = pos;
        normalChannel = nrm;
        tangentChannel = tng;
        colorChannel = col;
        uvChannels = uvs;
        weights = bw;
        poses = bp;
        format = fmt;
        indexList = idx;
        subMeshes = subs;
        meshBounds = b;
        Changed();
    }
}
