using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>One batch: the clusters drawn with one material.</summary>
public sealed class ClusterBatchItemData
{
    /// <summary>Index of its material, its property buffer and its indirect arguments.</summary>
    public int batchIndex;

    public int batchClusterCount;

    /// <summary>First slot of the batch in the visibility arrays.</summary>
    public int bufferOffset;

    public bool isLightmapOn;

    /// <summary>Render queue of the source material (2450 = alpha test).</summary>
    public int renderQueue;

    /// <summary>Mirrored objects: the cull mode is swapped.</summary>
    public bool oddNegativeScaling;

    /// <summary>The cluster variant shader.</summary>
    public Shader? shader;

    public string[] keywords = [];
    public string[] textureNames = [];

    /// <summary>Per texture property: x the atlas id, y the slice in it.</summary>
    public Vector2[] texturePositions = [];

    public List<string> materialStateNames = new();
    public List<float> materialStateList = new();

    /// <summary>The material's constants in the bake's order, whole vec4s, uploaded as "ClusterPerMaterial".</summary>
    public List<float> materialProperties = new();

    /// <summary>Objects in the batch; kept for tools, not read at run time.</summary>
    public List<short> objectIndexList = new();
}
