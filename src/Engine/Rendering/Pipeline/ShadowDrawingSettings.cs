namespace Engine.Rendering;

/// <summary>Which shadow casters draw shadows draws: those of one visible light, limited by the split.</summary>
public struct ShadowDrawingSettings
{
    public CullingResults cullingResults;

    /// <summary>Index of the light in the culling results' visible lights.</summary>
    public int lightIndex;

    /// <summary>The split (cascade) whose sphere and planes limit the casters.</summary>
    public ShadowSplitData splitData;

    /// <summary>Only casters whose rendering-layer mask shares a bit with the light's are drawn.</summary>
    public bool useRenderingLayerMaskTest;

    public ShadowDrawingSettings(CullingResults cullingResults, int lightIndex)
    {
        this.cullingResults = cullingResults;
        this.lightIndex = lightIndex;
        splitData = default;
        useRenderingLayerMaskTest = false;
    }
}
