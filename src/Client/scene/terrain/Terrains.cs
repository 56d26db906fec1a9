/*
 * Keeps the sets of enabled terrains, draw passes and culling passes, and drives the passes once
 * per camera. Creating the singleton registers it with the executers, which then call Execute:
 * passes are prepared when a camera begins and released when it ends. In between, Draw passes on a
 * settings change, runs the culling passes, then draws detail passes before layer renderers. The
 * draw-pass loops share one scratch list.
 */
using Tev.Rendering.SRP.Analyze;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The terrain module: the enabled terrains, their draw passes and culling passes. It prepares and releases the
/// passes around each camera of the three kinds that see terrain, and the main draw pass calls <see cref="Draw"/>
/// after the opaque objects. Runs in edit mode too. Main thread.
/// </summary>
public sealed class Terrains : IExecute
{
    private static Terrains? impl;

    private readonly HashSet<SRPTerrain> terrains = [];
    private readonly HashSet<ITerrainDrawPass> drawPasses = [];
    private readonly HashSet<ITerrainCullingPass> cullingPasses = [];

    // Snapshot for walking the sets while a pass adds or removes passes.
    private readonly List<ITerrainDrawPass> drawScratch = [];

    public static Terrains Instance
    {
        get
        {
            // The field is set before Initialize runs, so a nested read of Instance during
            // registration gets this same object instead of creating a second one.
            if (impl is null)
            {
                impl = new Terrains();
                impl.Initialize();
            }
            return impl;
        }
    }

    public bool isInitialized { get; private set; }

    internal IReadOnlyCollection<SRPTerrain> TerrainSet => terrains;

    internal IReadOnlyCollection<ITerrainDrawPass> DrawPasses => drawPasses;

    internal IReadOnlyCollection<ITerrainCullingPass> CullingPasses => cullingPasses;

    public void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        Executers.Instance.AddExecuter(this, true);
    }

    /// <summary>
    /// The static field is kept, so Instance still returns this object; Execute and Draw then
    /// return early until Initialize is called again.
    /// </summary>
    public void Dispose()
    {
        if (!isInitialized)
            return;
        isInitialized = false;
        DisposeTerrains();
        Executers.Instance.RemoveExectuter(this);
    }

    /// <summary>Disposes every terrain and forgets them; the module stays registered.</summary>
    public void DisposeAllTerrains() => DisposeTerrains();

    private void DisposeTerrains()
    {
        // Walks a copy, so a terrain may call RemoveTerrain from its own Dispose without
        // disturbing the loop.
        foreach (var terrain in terrains.ToArray())
            terrain.Dispose();
        terrains.Clear();
    }

    public void AddTerrain(SRPTerrain terrain) => terrains.Add(terrain);

    public void RemoveTerrain(SRPTerrain terrain) => terrains.Remove(terrain);

    public void AddDrawPass(ITerrainDrawPass pass) => drawPasses.Add(pass);

    public void RemoveDrawPass(ITerrainDrawPass pass) => drawPasses.Remove(pass);

    public void AddCullingPass(ITerrainCullingPass pass) => cullingPasses.Add(pass);

    public void RemoveCullingPass(ITerrainCullingPass pass) => cullingPasses.Remove(pass);

    private static bool SeesTerrain(PipelineContext context) => context.isMainCamera || context.isEditModeCamera || context.isCGCamera;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (!isInitialized || !SeesTerrain(pipelineContext))
            return;
        if (processStep == ProcessStep.CameraRenderBegin)
        {
            foreach (var pass in Snapshot())
                pass.Prepare(pipelineContext);
        }
        else if (processStep == ProcessStep.CameraRenderEnd)
        {
            // A new snapshot, not the one from the begin step: a pass added in between gets
            // Release without Prepare, and one removed in between gets no Release.
            foreach (var pass in Snapshot())
                pass.Release(pipelineContext);
        }
    }

    public void Draw(PipelineContext pipelineContext)
    {
        if (!isInitialized || !SeesTerrain(pipelineContext))
            return;
        var setting = pipelineContext.terrainSetting;
        if (setting is not null && setting.isDirty)
        {
            // Cleared before the loop, so an edit that sets it again while passes are being marked
            // is handled by the next Draw.
            setting.isDirty = false;
            foreach (var pass in Snapshot())
                pass.SetDirty();
        }
        Profilings.Begin("TerrainCulling", ProfilingLevel.Level3);
        // Walks the set itself, not a snapshot, so Culling must not add a culling pass.
        foreach (var pass in cullingPasses)
            pass.Culling(pipelineContext);
        Profilings.End("TerrainCulling", ProfilingLevel.Level3);
        var passes = Snapshot();
        Profilings.Begin("TerrainDetailRenderer", ProfilingLevel.Level3);
        foreach (var pass in passes)
        {
            // The type picks the phase: a pass that is neither a detail pass nor a
            // TerrainLayerRenderer is prepared and released but not drawn here.
            if (pass is ITerrainDetailDrawPass)
                pass.Draw(pipelineContext);
        }
        Profilings.End("TerrainDetailRenderer", ProfilingLevel.Level3);
        Profilings.Begin("TerrainLayerRenderer", ProfilingLevel.Level3);
        foreach (var pass in passes)
        {
            if (pass is TerrainLayerRenderer)
                pass.Draw(pipelineContext);
        }
        Profilings.End("TerrainLayerRenderer", ProfilingLevel.Level3);
    }

    /// <summary>
    /// Refills and returns the one shared list, so finish walking a result before calling this
    /// again.
    /// </summary>
    private List<ITerrainDrawPass> Snapshot()
    {
        drawScratch.Clear();
        drawScratch.AddRange(drawPasses);
        return drawScratch;
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => impl = null;
}
