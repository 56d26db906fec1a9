using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

/// <summary>
/// The procedural dome: while enabled it holds the pipeline's sky slot and draws its dome mesh with
/// <see cref="_newMaterial"/> where the sky belongs. Main thread.
/// </summary>
public sealed class QZPruSkyBox : MonoBehaviour, ISkybox
{
    public GameObject? SkyDome;
    public Material? _newMaterial;

    private Mesh? _mesh;

    protected override void OnEnable() => Features.Instance.SetOverrideSkybox(this);

    protected override void OnDisable() => Features.Instance.SetOverrideSkybox(null);

    public void Draw(PipelineContext pipelineContext)
    {
        if (!SkyDomeMesh.TryInit(SkyDome, ref _mesh) || _newMaterial is null)
            return;
        var cmd = CommandBufferPool.Get("DrawSkybox");
        cmd.DrawMesh(_mesh!, Matrix4x4.Identity, _newMaterial, 0, -1);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
