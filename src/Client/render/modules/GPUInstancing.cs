using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Modules;

/// <summary>One registered instanced batch, pooled by <see cref="GPUInstances"/>; clearing makes it new again. Main thread.</summary>
public sealed class GPUInstancing
{
    public static readonly int _CullMode = Shader.PropertyToID("_CullMode");
    public static readonly int InstancingPerDraw = Shader.PropertyToID("InstancingPerDraw");

    /// <summary>Scratch list of instance positions shared by every record's update.</summary>
    public static readonly List<Vector3> positions = [];

    public Mesh? mesh;
    public Material? material;
    public Matrix4x4[] matrices = [];
    public int lightmapIndex = -1;
    public List<Vector4>? lightmapScaleOffset;
    public readonly MaterialPropertyBlock propertyBlock = new();
    public bool oddNegativeScaling;
    public ComputeBuffer? computeBuffer;
    public bool isDirty = true;

    /// <summary>Whether the missing-pass error was logged for this registration.</summary>
    internal bool passErrorLogged;

    /// <summary>The scale-offset constants, one float4 per instance in instance order; made once per registration.</summary>
    public void CreateBuffer()
    {
        if (computeBuffer is not null || lightmapScaleOffset is not { Count: > 0 } offsets)
            return;
        // One 16-byte element per instance: the same bytes as a single element of 16 × n, without the stride limit.
        computeBuffer = new ComputeBuffer(offsets.Count, 16, ComputeBufferType.Constant) { name = "InstancingPerDraw" };
        computeBuffer.SetData(offsets);
    }

    /// <summary>Lightmap texture, mirrored culling and the light probes of every instance into the record's block.</summary>
    public void SetMaterialProperties(LightmapData[] lightmaps)
    {
        if (lightmapIndex >= 0 && lightmapIndex < lightmaps.Length && lightmaps[lightmapIndex]?.lightmapColor is { } color)
            propertyBlock.SetTexture(BuiltinShaderProperties.Lightmap, color);
        if (oddNegativeScaling)
            propertyBlock.SetFloat(_CullMode, 1f);
        positions.Clear();
        foreach (var m in matrices)
            positions.Add(m.Translation);
        LightProbeUtility.SampleLightProbe(positions, propertyBlock);
    }

    public void Clear()
    {
        isDirty = true;
        passErrorLogged = false;
        propertyBlock.Clear();
        lightmapScaleOffset = null;
        computeBuffer?.Dispose();
        computeBuffer = null;
        mesh = null;
        material = null;
        matrices = [];
        lightmapIndex = -1;
        oddNegativeScaling = false;
    }
}
