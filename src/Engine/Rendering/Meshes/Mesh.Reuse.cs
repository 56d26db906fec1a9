using System.Numerics;

namespace Engine;

public sealed partial class Mesh
{
    // Per-frame writers (blob shadows, trails) hand the same arrays every frame: these setters copy into the channel
    // the mesh already holds when the length is unchanged, so a steady rewrite allocates nothing.

    /// <summary>Sets the positions from <paramref name="inVertices"/> (copied; storage reused when the count is unchanged).</summary>
    public void SetVertices(Vector3[] inVertices)
    {
        ArgumentNullException.ThrowIfNull(inVertices);
        positions = CopyInto(positions, inVertices);
        Changed();
    }

    /// <summary>Sets the normals from <paramref name="inNormals"/>: empty or one per vertex (storage reused as for positions).</summary>
    public void SetNormals(Vector3[] inNormals)
    {
        ArgumentNullException.ThrowIfNull(inNormals);
        normalChannel = CheckLength(CopyInto(normalChannel, inNormals), nameof(normals));
        Changed();
    }

    /// <summary>Sets UV channel 0 to 3 from <paramref name="uvs"/>: empty or one per vertex (storage reused as for positions).</summary>
    public void SetUVs(int channel, Vector2[] uvs)
    {
        ArgumentNullException.ThrowIfNull(uvs);
        uvChannels[CheckChannel(channel)] = CheckLength(CopyInto(uvChannels[channel], uvs), "uv");
        Changed();
    }

    private T[] CopyInto<T>(T[] current, T[] source)
    {
        if (channelsShared || current.Length != source.Length || ReferenceEquals(current, source))
            return (T[])source.Clone();
        source.CopyTo(current, 0);
        return current;
    }
}
