using System.Numerics;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Makes <paramref name="target"/> hold a copy of this mesh's channels, indices, sub-meshes and bounds (float vertex
    /// layout, no GPU state), for instance meshes and skinning results.
    /// </summary>
    internal void CopyDataTo(Mesh target)
    {
        target.layout = null;
        target.Restore(Copy(positions), Copy(normalChannel), Copy(tangentChannel), Copy(colorChannel),
            uvChannels.Select(c => (Vector2[])c.Clone()).ToArray(), Copy(weights), Copy(poses), format, [.. indexList], [.. subMeshes], meshBounds);
    }

    /// <summary>
    /// Points the position, normal and tangent channels at arrays the caller keeps and rewrites (the skinning result)
    /// and sets the bounds; no copy. Each array is empty or one entry per vertex.
    /// </summary>
    internal void SetDeformedChannels(Vector3[] deformedPositions, Vector3[] deformedNormals, Vector4[] deformedTangents, Bounds deformedBounds)
    {
        positions = deformedPositions;
        normalChannel = deformedNormals;
        tangentChannel = deformedTangents;
        channelsShared = true;
        meshBounds = deformedBounds;
        Changed();
    }
}
