using System.Numerics;

namespace Engine;

// The classic channels, kept in step with a written vertex stream on their first read rather than at every write:
// meshes rewritten every frame (particles, trails, lines) are drawn from the stream and seldom read back.
public sealed partial class Mesh
{
    private Vector3[] positionData = [];
    private Vector3[] normalData = [];
    private Vector4[] tangentData = [];
    private Color[] colorData = [];
    private Vector2[][] uvData = [[], [], [], []];
    private BoneWeight[] weightData = [];

    // Stream ranges written since the channels were last decoded, and the layout they were written to.
    private MeshVertexLayout? pendingLayout;
    private int[] pendingFirst = new int[MeshVertexLayout.MaxStreams];
    private int[] pendingEnd = new int[MeshVertexLayout.MaxStreams];

    // Every read and write goes through the decode first, so a channel set after a stream write wins over it.
    private Vector3[] positions { get { SyncClassic(); return positionData; } set { SyncClassic(); positionData = value; } }

    private Vector3[] normalChannel { get { SyncClassic(); return normalData; } set { SyncClassic(); normalData = value; } }

    private Vector4[] tangentChannel { get { SyncClassic(); return tangentData; } set { SyncClassic(); tangentData = value; } }

    private Color[] colorChannel { get { SyncClassic(); return colorData; } set { SyncClassic(); colorData = value; } }

    private Vector2[][] uvChannels { get { SyncClassic(); return uvData; } set { SyncClassic(); uvData = value; } }

    private BoneWeight[] weights { get { SyncClassic(); return weightData; } set { SyncClassic(); weightData = value; } }

    /// <summary>A copy starts with the channels decoded and ranges of its own.</summary>
    private static void SeparatePending(Mesh copy)
    {
        copy.pendingFirst = new int[MeshVertexLayout.MaxStreams];
        copy.pendingEnd = new int[MeshVertexLayout.MaxStreams];
    }

    /// <summary>Notes vertices <paramref name="first"/> to <paramref name="end"/> of a stream as newer than the channels.</summary>
    private void DeferDecode(MeshVertexLayout source, int stream, int first, int end)
    {
        if (pendingLayout is not null && !ReferenceEquals(pendingLayout, source))
            SyncClassic();
        if (pendingLayout is null)
        {
            Array.Clear(pendingFirst);
            Array.Clear(pendingEnd);
            pendingLayout = source;
        }
        if (pendingEnd[stream] <= pendingFirst[stream])
        {
            pendingFirst[stream] = first;
            pendingEnd[stream] = end;
            return;
        }
        pendingFirst[stream] = Math.Min(pendingFirst[stream], first);
        pendingEnd[stream] = Math.Max(pendingEnd[stream], end);
    }

    /// <summary>Decodes what the streams hold beyond the channels; the channels then hold every write in order.</summary>
    private void SyncClassic()
    {
        if (pendingLayout is not { } source)
            return;
        pendingLayout = null;
        for (var stream = 0; stream < MeshVertexLayout.MaxStreams; stream++)
            if (pendingEnd[stream] > pendingFirst[stream])
                DecodeClassic(source, stream, pendingFirst[stream], pendingEnd[stream]);
    }
}
