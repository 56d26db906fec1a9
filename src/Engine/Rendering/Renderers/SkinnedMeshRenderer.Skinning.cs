using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

public sealed partial class SkinnedMeshRenderer
{
    // Added to the bone stamp for a destroyed bone: its vertices jump back to the bind pose.
    private const int DestroyedBoneStamp = 0x40000000;

    private Mesh? skinResult;
    private int lastPreparedFrame = int.MinValue;
    private Matrix4x4[] skinMatrices = [];
    private Vector3[] deformedPositions = [];
    private Vector3[] deformedNormals = [];
    private Vector4[] deformedTangents = [];

    // What the result mesh's indices, sub-meshes and other channels were copied from.
    private Mesh? structureMesh;
    private int structureVersion;

    // What the current skinned result was computed from.
    private bool skinValid;
    private Mesh? skinnedMesh;
    private int skinnedMeshVersion;
    private int skinnedOwnVersion;
    private int skinnedBonesStamp;
    private int skinnedLimit;

    // Which bones the mesh's weights use (after the bone limit), for the bone-carried bounds.
    private bool[] usedBones = [];
    private bool hasUnweightedVertices;
    private Mesh? analysedMesh;
    private int analysedVersion;
    private int analysedLimit;

    /// <summary>
    /// Writes the current pose into <paramref name="into"/>: the mesh's indices, sub-meshes and channels with skinned
    /// positions, normals and tangents, no bone weights. Vertices are relative to the renderer's position and rotation
    /// at world size (its scale is baked in), so an unscaled object placed at the same position and rotation shows the
    /// pose. Without a mesh <paramref name="into"/> is left as it is and a warning is logged. Main thread; the caller
    /// owns <paramref name="into"/>.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = meshValue;
        if (!IsAlive(mesh))
        {
            Debug.LogWarning($"[SkinnedMeshRenderer] BakeMesh: '{name}' has no mesh", this);
            return;
        }
        var t = transform;
        var frame = Matrix4x4.CreateFromQuaternion(t.rotation);
        frame.Translation = t.position;
        if (!Matrix4x4.Invert(frame, out var targetFromWorld))
            targetFromWorld = Matrix4x4.Identity;
        var count = mesh.vertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[mesh.NormalsRaw.Length];
        var tangents = new Vector4[mesh.TangentsRaw.Length];
        Bounds baked;
        if (CanSkin(mesh))
        {
            var matrices = new Matrix4x4[mesh.PosesRaw.Length];
            var unskinned = t.localToWorldMatrix * targetFromWorld;
            ComputeSkinMatrices(mesh, targetFromWorld, unskinned, matrices);
            baked = Skin(mesh, BoneLimit(), matrices, unskinned, positions, normals, tangents);
        }
        else
        {
            baked = Rigid(mesh, t.localToWorldMatrix * targetFromWorld, positions, normals, tangents);
        }
        mesh.CopyDataTo(into);
        into.boneWeights = [];
        into.bindposes = [];
        into.SetDeformedChannels(positions, normals, tangents, baked);
    }

    /// <summary>True when the mesh has a weight per vertex and bind poses, and its CPU copy is still there.</summary>
    private static bool CanSkin([NotNullWhen(true)] Mesh? mesh) =>
        mesh is not null && !mesh.IsDestroyed && mesh.vertexCount > 0 && mesh.WeightsRaw.Length == mesh.vertexCount && mesh.PosesRaw.Length > 0;

    private int BoneLimit()
    {
        var setting = qualityValue == SkinQuality.Auto ? (int)QualitySettings.skinWeights : (int)qualityValue;
        return setting is 1 or 2 ? setting : 4;
    }

    private void InvalidateSkin()
    {
        skinValid = false;
        InvalidateBounds();
    }

    /// <summary>Changes whenever a bone moved, was destroyed, or the bone limit changed.</summary>
    private int BonesStamp()
    {
        var sum = 0;
        var list = boneList;
        for (var i = 0; i < list.Length; i++)
        {
            var bone = list[i];
            if (bone is null)
                continue;
            sum += bone.IsDestroyed ? DestroyedBoneStamp : bone.worldVersion;
        }
        return HashCode.Combine(sum, BoneLimit());
    }

    /// <summary>Skins into the private result mesh unless nothing it depends on changed since the last time.</summary>
    private void UpdateSkin()
    {
        var mesh = meshValue;
        if (!CanSkin(mesh))
            return;
        var t = transform;
        var ownVersion = t.worldVersion;
        var stamp = BonesStamp();
        var limit = BoneLimit();
        if (skinValid && skinResult is not null && ReferenceEquals(mesh, skinnedMesh) && mesh.version == skinnedMeshVersion
            && ownVersion == skinnedOwnVersion && stamp == skinnedBonesStamp && limit == skinnedLimit)
            return;
        EnsureResultStructure(mesh);
        ComputeSkinMatrices(mesh, t.worldToLocalMatrix, Matrix4x4.Identity, skinMatrices);
        var resultBounds = Skin(mesh, limit, skinMatrices, Matrix4x4.Identity, deformedPositions, deformedNormals, deformedTangents);
        skinResult!.SetDeformedChannels(deformedPositions, deformedNormals, deformedTangents, resultBounds);
        skinValid = true;
        skinnedMesh = mesh;
        skinnedMeshVersion = mesh.version;
        skinnedOwnVersion = ownVersion;
        skinnedBonesStamp = stamp;
        skinnedLimit = limit;
    }

    private void EnsureResultStructure(Mesh mesh)
    {
        if (skinResult is null || skinResult.IsDestroyed)
        {
            skinResult = new Mesh { name = mesh.name + " (Skinned)", hideFlags = HideFlags.HideAndDontSave };
            skinResult.MarkDynamic();
            structureMesh = null;
        }
        if (ReferenceEquals(structureMesh, mesh) && structureVersion == mesh.version)
            return;
        mesh.CopyDataTo(skinResult);
        skinResult.boneWeights = [];
        skinResult.bindposes = [];
        // Fresh arrays: the previous ones belong to the result mesh's old channels.
        deformedPositions = new Vector3[mesh.vertexCount];
        deformedNormals = new Vector3[mesh.NormalsRaw.Length];
        deformedTangents = new Vector4[mesh.TangentsRaw.Length];
        if (skinMatrices.Length != mesh.PosesRaw.Length)
            skinMatrices = new Matrix4x4[mesh.PosesRaw.Length];
        structureMesh = mesh;
        structureVersion = mesh.version;
    }

    /// <summary>
    /// Per bone: bind pose, then the bone's world matrix, then into the target space. A missing bone keeps the bind
    /// pose: <paramref name="unskinned"/> takes mesh space to the target space.
    /// </summary>
    private void ComputeSkinMatrices(Mesh mesh, in Matrix4x4 targetFromWorld, in Matrix4x4 unskinned, Matrix4x4[] into)
    {
        var poses = mesh.PosesRaw;
        for (var i = 0; i < poses.Length; i++)
        {
            var bone = i < boneList.Length ? boneList[i] : null;
            into[i] = bone is not null && !bone.IsDestroyed ? poses[i] * bone.localToWorldMatrix * targetFromWorld : unskinned;
        }
    }

    /// <summary>
    /// Linear blend skinning of every vertex; a vertex without weights goes through <paramref name="unskinned"/>.
    /// Returns the bounds of the skinned positions.
    /// </summary>
    private static Bounds Skin(Mesh mesh, int limit, Matrix4x4[] matrices, in Matrix4x4 unskinned, Vector3[] positions, Vector3[] normals, Vector4[] tangents)
    {
        var srcPositions = mesh.PositionsRaw;
        var srcNormals = mesh.NormalsRaw;
        var srcTangents = mesh.TangentsRaw;
        var weights = mesh.WeightsRaw;
        var hasNormals = srcNormals.Length == srcPositions.Length && normals.Length == srcPositions.Length;
        var hasTangents = srcTangents.Length == srcPositions.Length && tangents.Length == srcPositions.Length;
        var keepUnskinned = unskinned.IsIdentity;
        Span<int> ids = stackalloc int[4];
        Span<float> ws = stackalloc float[4];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var v = 0; v < srcPositions.Length; v++)
        {
            var n = SelectInfluences(weights[v], limit, matrices.Length, ids, ws);
            Vector3 p;
            if (n == 0 && keepUnskinned)
            {
                p = srcPositions[v];
                if (hasNormals)
                    normals[v] = srcNormals[v];
                if (hasTangents)
                    tangents[v] = srcTangents[v];
            }
            else
            {
                var m = n == 0 ? unskinned : matrices[ids[0]] * ws[0];
                for (var k = 1; k < n; k++)
                    m += matrices[ids[k]] * ws[k];
                p = Vector3.Transform(srcPositions[v], m);
                if (hasNormals)
                    normals[v] = SafeNormalize(Vector3.TransformNormal(srcNormals[v], m), srcNormals[v]);
                if (hasTangents)
                {
                    var st = srcTangents[v];
                    var dir = new Vector3(st.X, st.Y, st.Z);
                    tangents[v] = new Vector4(SafeNormalize(Vector3.TransformNormal(dir, m), dir), st.W);
                }
            }
            positions[v] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var result = new Bounds();
        if (srcPositions.Length > 0)
            result.SetMinMax(min, max);
        return result;
    }

    /// <summary>Every vertex through one matrix (a mesh without usable weights).</summary>
    private static Bounds Rigid(Mesh mesh, in Matrix4x4 m, Vector3[] positions, Vector3[] normals, Vector4[] tangents)
    {
        var srcPositions = mesh.PositionsRaw;
        var srcNormals = mesh.NormalsRaw;
        var srcTangents = mesh.TangentsRaw;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var v = 0; v < srcPositions.Length; v++)
        {
            var p = Vector3.Transform(srcPositions[v], m);
            positions[v] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        for (var v = 0; v < srcNormals.Length && v < normals.Length; v++)
            normals[v] = SafeNormalize(Vector3.TransformNormal(srcNormals[v], m), srcNormals[v]);
        for (var v = 0; v < srcTangents.Length && v < tangents.Length; v++)
        {
            var st = srcTangents[v];
            var dir = new Vector3(st.X, st.Y, st.Z);
            tangents[v] = new Vector4(SafeNormalize(Vector3.TransformNormal(dir, m), dir), st.W);
        }
        var result = new Bounds();
        if (srcPositions.Length > 0)
            result.SetMinMax(min, max);
        return result;
    }

    /// <summary>
    /// The at most <paramref name="limit"/> heaviest influences with a positive weight and a bone index that has a
    /// bind pose, weights scaled to sum to 1. Returns how many; 0 leaves the vertex in its bind position.
    /// </summary>
    private static int SelectInfluences(in BoneWeight w, int limit, int boneCount, Span<int> ids, Span<float> ws)
    {
        var n = 0;
        Add(w.boneIndex0, w.weight0, boneCount, ids, ws, ref n);
        Add(w.boneIndex1, w.weight1, boneCount, ids, ws, ref n);
        Add(w.boneIndex2, w.weight2, boneCount, ids, ws, ref n);
        Add(w.boneIndex3, w.weight3, boneCount, ids, ws, ref n);
        if (n > limit)
        {
            // Selection sort of at most four entries, heaviest first.
            for (var i = 0; i < limit; i++)
            {
                var best = i;
                for (var j = i + 1; j < n; j++)
                    if (ws[j] > ws[best])
                        best = j;
                (ids[i], ids[best]) = (ids[best], ids[i]);
                (ws[i], ws[best]) = (ws[best], ws[i]);
            }
            n = limit;
        }
        var sum = 0f;
        for (var i = 0; i < n; i++)
            sum += ws[i];
        if (n == 0 || !(sum > 0f) || float.IsInfinity(sum))
            return 0;
        var inv = 1f / sum;
        for (var i = 0; i < n; i++)
            ws[i] *= inv;
        return n;

        static void Add(int index, float weight, int boneCount, Span<int> ids, Span<float> ws, ref int n)
        {
            if (weight > 0f && (uint)index < (uint)boneCount)
            {
                ids[n] = index;
                ws[n] = weight;
                n++;
            }
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-20f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    /// <summary>
    /// World box that holds every skinned vertex without skinning: each vertex ends at a weighted mean of where each of
    /// its bones carries it, and each of those places lies in the mesh's box carried by that bone, so the box around
    /// all carried boxes holds it. Unweighted vertices and missing bones add the box at the renderer's own transform.
    /// </summary>
    private Bounds BoneCarriedBounds(Mesh mesh, in Matrix4x4 ownLocalToWorld)
    {
        var limit = BoneLimit();
        AnalyseWeights(mesh, limit);
        var poses = mesh.PosesRaw;
        var local = mesh.bounds;
        var any = false;
        var needOwn = hasUnweightedVertices;
        var result = default(Bounds);
        for (var i = 0; i < poses.Length; i++)
        {
            if (!usedBones[i])
                continue;
            var bone = i < boneList.Length ? boneList[i] : null;
            if (bone is null || bone.IsDestroyed)
            {
                needOwn = true;
                continue;
            }
            var carried = TransformBounds(local, poses[i] * bone.localToWorldMatrix);
            if (any)
                result.Encapsulate(carried);
            else
                result = carried;
            any = true;
        }
        if (needOwn || !any)
        {
            var own = TransformBounds(local, ownLocalToWorld);
            if (any)
                result.Encapsulate(own);
            else
                result = own;
        }
        return result;
    }

    private void AnalyseWeights(Mesh mesh, int limit)
    {
        if (ReferenceEquals(analysedMesh, mesh) && analysedVersion == mesh.version && analysedLimit == limit)
            return;
        var poses = mesh.PosesRaw;
        usedBones = new bool[poses.Length];
        hasUnweightedVertices = false;
        Span<int> ids = stackalloc int[4];
        Span<float> ws = stackalloc float[4];
        foreach (var w in mesh.WeightsRaw)
        {
            var n = SelectInfluences(w, limit, poses.Length, ids, ws);
            if (n == 0)
                hasUnweightedVertices = true;
            for (var k = 0; k < n; k++)
                usedBones[ids[k]] = true;
        }
        analysedMesh = mesh;
        analysedVersion = mesh.version;
        analysedLimit = limit;
    }
}
