using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Draws the baked instanced batches of enabled <see cref="SRPScene"/>s after the opaque objects and the sky of the
/// main and edit-mode cameras: one instanced draw per batch with its lightmap, per-instance lightmap scale-offsets and
/// light probes. The host marks it initialised; it is not an execute item. Main thread.
/// </summary>
public sealed class GPUInstances : SRPModule<GPUInstances>
{
    private const string LightmapOn = "LIGHTMAP_ON";

    private readonly ObjectPool<GPUInstancing> pool = new(r => r.Clear());
    private readonly Dictionary<int, GPUInstancing> instancingInfoDic = [];
    private int incKey;
    private LightmapData[]? lightmaps;
    private int lightmapsVersion;

    /// <summary>Registered batches by key.</summary>
    public IReadOnlyDictionary<int, GPUInstancing> instancingInfos => instancingInfoDic;

    /// <summary>Registers one batch and answers its key (keys start at 1 and are never reused).</summary>
    public int AddInstancing(Mesh mesh, Material material, Matrix4x4[] matrices, bool oddNegativeScaling, int lightmapIndex, List<Vector4>? lightmapScaleOffsets)
    {
        var record = pool.Get();
        record.mesh = mesh;
        record.material = material;
        record.matrices = matrices ?? [];
        record.oddNegativeScaling = oddNegativeScaling;
        record.lightmapIndex = lightmapIndex;
        record.lightmapScaleOffset = lightmapScaleOffsets;
        incKey++;
        instancingInfoDic.Add(incKey, record);
        return incKey;
    }

    /// <summary>Unregisters a batch; a key that is not registered is ignored.</summary>
    public void RemoveInstancing(int key)
    {
        if (instancingInfoDic.Remove(key, out var record))
            pool.Release(record);
    }

    public void Draw(PipelineContext context)
    {
        if (!SystemInfos.IsSupportsInstancing() || !(context.isMainCamera || context.isEditModeCamera))
            return;
        Update();
        DrawInstances(context);
    }

    private void Update()
    {
        // Read again when the scene's lightmaps are replaced: a later scene must not draw with an earlier one's maps.
        if (lightmaps is null || lightmapsVersion != LightmapSettings.lightmapsVersion)
        {
            lightmaps = LightmapSettings.lightmaps;
            lightmapsVersion = LightmapSettings.lightmapsVersion;
            foreach (var record in instancingInfoDic.Values)
                MarkLightmapsChanged(record);
        }
        foreach (var record in instancingInfoDic.Values)
        {
            if (!record.isDirty)
                continue;
            record.isDirty = false;
            record.CreateBuffer();
            record.SetMaterialProperties(lightmaps);
        }
    }

    private static void MarkLightmapsChanged(GPUInstancing record)
    {
        if (record.isDirty || record.lightmapIndex < 0)
            return;
        record.propertyBlock.SetTexture(BuiltinShaderProperties.Lightmap, null);
        record.isDirty = true;
    }

    private void DrawInstances(PipelineContext context)
    {
        var cmd = CommandBufferPool.Get("GPUInstances");
        foreach (var record in instancingInfoDic.Values)
        {
            if (!Engine.Object.IsAlive(record.mesh) || !Engine.Object.IsAlive(record.material) || record.matrices.Length == 0)
                continue;
            var material = record.material;
            var pass = FindPass(material);
            if (pass < 0)
            {
                // Pass -1 would draw every pass of the material; a batch without a forward pass is left out.
                if (!record.passErrorLogged)
                {
                    record.passErrorLogged = true;
                    Debug.LogError($"[GPUInstances] The material \"{material.name}\" has no \"{ShaderPassName.Forward}\", \"{ShaderPassName.Forward_Mid}\" or \"{ShaderPassName.Forward_Low}\" pass; its batch is not drawn.");
                }
                continue;
            }
            material.enableInstancing = true;
            if (record.lightmapIndex >= 0)
                cmd.EnableShaderKeyword(LightmapOn);
            else
                cmd.DisableShaderKeyword(LightmapOn);
            if (record.computeBuffer is { } buffer)
                cmd.SetGlobalConstantBuffer(buffer, GPUInstancing.InstancingPerDraw, 0, buffer.count * buffer.stride);
            cmd.DrawMeshInstanced(record.mesh, 0, material, pass, record.matrices, -1, record.propertyBlock);
        }
        cmd.DisableShaderKeyword(LightmapOn);
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static int FindPass(Material material)
    {
        var pass = material.FindPass(ShaderPassName.Forward);
        if (pass < 0)
            pass = material.FindPass(ShaderPassName.Forward_Mid);
        if (pass < 0)
            pass = material.FindPass(ShaderPassName.Forward_Low);
        return pass;
    }
}
