using Tev.Rendering.SRP.Cluster;

namespace Tev.Rendering.SRP;

/// <summary>
/// Draws the active <see cref="ClusterData"/> for the main and the edit-mode camera: culls its clusters on the GPU once
/// per camera, then draws each batch with one indirect instanced draw, optionally after an early depth pass. The
/// scene's <see cref="SRPCluster"/> hands it the asset. Main thread.
/// </summary>
public sealed class Clusters : SRPModule<Clusters>
{
    public ClusterContext? clusterContext;
    public ClusterDepthPass? depthPass;
    public ClusterDrawPass? drawPass;

    protected override bool ServesCameras => true;

    protected override bool ExecutesInEditMode => true;

    protected override void OnInitialize()
    {
        clusterContext = new ClusterContext();
        depthPass = new ClusterDepthPass();
        drawPass = new ClusterDrawPass();
    }

    protected override void OnDispose() => clusterContext?.Release();

    /// <summary>The asset to draw from now on (none stops drawing and releases what the last one made).</summary>
    public void SetClusterData(ClusterData? data)
    {
        if (clusterContext is null)
            return;
        clusterContext.SetClusterData(data);
        SetDirty();
    }

    /// <summary>The draw pass and, when they exist, the buffers are rebuilt at the next camera.</summary>
    public void SetDirty()
    {
        drawPass?.SetDirty();
        clusterContext?.buffers?.SetDirty();
    }

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (clusterContext is null)
            return;
        if (processStep == ProcessStep.PipelineDispose)
            clusterContext.Release();
        else if (processStep == ProcessStep.CameraRenderEnd)
            clusterContext.isCulled = false;
    }

    /// <summary>The main or edit-mode camera, clusters switched on and a valid asset.</summary>
    public bool IsCanUseCluster(PipelineContext ctx) =>
        clusterContext is not null && (ctx.isMainCamera || ctx.isEditModeCamera) && (ctx.clusterSetting?.useCluster ?? false)
        && clusterContext.clusterData is { } data && Engine.Object.IsAlive(data) && data.IsValid();

    /// <summary>Called before the depth map is drawn; clusters reach the depth map through the early depth pass instead.</summary>
    public void PreDrawDepthMap(PipelineContext ctx)
    {
    }

    /// <summary>Rebuilds what a settings change or a new asset made stale, then culls once for the current camera.</summary>
    public bool TryCulling(PipelineContext ctx)
    {
        var context = clusterContext!;
        var setting = ctx.clusterSetting!;
        if (setting.isDirty)
        {
            SetDirty();
            setting.isDirty = false;
            context.isCulled = false;
        }
        context.TryInitialize();
        context.setting = setting;
        context.context = ctx.context;
        if (!context.buffers!.TryUpdateBuffer(ctx, context) || !HasShaders(setting))
            return false;
        if (!context.isCulled)
        {
            ClusterCulling.Culling(ctx, context);
            context.isCulled = true;
        }
        return true;
    }

    /// <summary>Culls (once per camera) and draws the clusters: early depth when set, then the opaque pass.</summary>
    public void DrawOpaque(PipelineContext ctx)
    {
        if (!IsCanUseCluster(ctx) || !TryCulling(ctx))
            return;
        var context = clusterContext!;
        if (ctx.clusterSetting!.earlyZ.useEarlyZ)
            depthPass!.Draw(ctx, context, true);
        drawPass!.DrawOpaque(ctx, context);
    }

    private static bool HasShaders(ClusterSetting setting) =>
        setting.cullingShader is not null && (!setting.useTriangleCulling || setting.triangleCullingShader is not null);
}
