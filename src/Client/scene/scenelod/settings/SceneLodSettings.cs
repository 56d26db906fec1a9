using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// Scene level-of-detail settings of one quality level, read by the whole scene module. Values outside the editor
/// ranges are clamped when the asset loads. Main thread.
/// </summary>
public sealed class SceneLodSettings : ScriptableObject
{
    /// <summary>Texture property table of the LOD materials.</summary>
    public SceneLodTexturePropertySettings? texturePropertySettings;

    /// <summary>Screen size by the distance estimate instead of the projected box.</summary>
    public bool useEvaluate = true;

    /// <summary>Load priority of the important groups' resources.</summary>
    public SceneLodResourceLoadPriority loadPriority = SceneLodResourceLoadPriority.High;

    /// <summary>Load priority of the other groups' resources.</summary>
    public SceneLodResourceLoadPriority notImportantSceneObjectsLoadPriority = SceneLodResourceLoadPriority.Low;

    /// <summary>Below this distance a group counts as full size.</summary>
    [Range(0f, 200f)]
    public float minDistance = 25f;

    /// <summary>Factor on every culling distance.</summary>
    [Range(0.1f, 2f)]
    public float cullingDistanceMultiplier = 1f;

    /// <summary>Which group visibility bits this quality level shows.</summary>
    public SceneLodRendererGroupVisibleFlags sceneLodRendererGroupVisibleFlags;

    /// <summary>Groups whose box area in the XY plane is at most this are hidden for good.</summary>
    [Range(0f, 200f)]
    public float cullingBoundsAreaInXYPlane;

    /// <summary>Culling distance by box area, in ascending area order.</summary>
    public CullingDistanceParameter[]? cullingDistanceParameters;

    /// <summary>Factor on every measured screen size before use.</summary>
    [Range(0.1f, 2f)]
    public float screenSizePercentMultiplier = 1f;

    /// <summary>Added to every chosen level.</summary>
    [Range(-3, 3)]
    public int lodLevelOffset;

    /// <summary>Loads in flight at most.</summary>
    [Range(1, 30)]
    public int maxLoadResourceCount = 5;

    /// <summary>Largest extent from which a group is important.</summary>
    [Range(1, 50)]
    public int importantSceneObjectsMinExtentsLength = 20;

    /// <summary>Job pacing and result budgets.</summary>
    public CPUCullingSettings? cpuCullingSettings;

    /// <summary>
    /// The culling distance of a box of the given area: the first entry covering the area, else (or when that
    /// entry's distance is negative) the last entry, times the multiplier. No entries: 0, no distance limit.
    /// </summary>
    public float GetCullingDistance(float boundsAreaInXYPlane)
    {
        var parameters = cullingDistanceParameters;
        if (parameters is null || parameters.Length == 0)
            return 0f;
        foreach (var parameter in parameters)
        {
            if (parameter is not null && parameter.boundsAreaInXYPlane >= boundsAreaInXYPlane)
            {
                if (parameter.cullingDistance >= 0f)
                    return parameter.cullingDistance * cullingDistanceMultiplier;
                break;
            }
        }
        var last = parameters[^1];
        return (last?.cullingDistance ?? 0f) * cullingDistanceMultiplier;
    }

    /// <summary>Runs once the loaded values are in place.</summary>
    protected override void OnEnable() => ClampToEditorRanges();

    /// <summary>Brings every number into its editor range; hand-written files may hold anything.</summary>
    public void ClampToEditorRanges()
    {
        minDistance = Clamp(minDistance, 0f, 200f, 25f);
        cullingDistanceMultiplier = Clamp(cullingDistanceMultiplier, 0.1f, 2f, 1f);
        cullingBoundsAreaInXYPlane = Clamp(cullingBoundsAreaInXYPlane, 0f, 200f, 0f);
        screenSizePercentMultiplier = Clamp(screenSizePercentMultiplier, 0.1f, 2f, 1f);
        lodLevelOffset = Math.Clamp(lodLevelOffset, -3, 3);
        maxLoadResourceCount = Math.Clamp(maxLoadResourceCount, 1, 30);
        importantSceneObjectsMinExtentsLength = Math.Clamp(importantSceneObjectsMinExtentsLength, 1, 50);
        if (cullingDistanceParameters is not null)
        {
            foreach (var parameter in cullingDistanceParameters)
                parameter?.ClampToEditorRanges();
        }
        cpuCullingSettings?.ClampToEditorRanges();
    }

    /// <summary>Clamps, and gives a value that is not a number its default.</summary>
    internal static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
