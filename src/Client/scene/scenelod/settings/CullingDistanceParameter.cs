using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One step of the culling distance table: the distance of boxes up to an area.</summary>
public sealed class CullingDistanceParameter
{
    /// <summary>The largest box area in the XY plane this entry covers.</summary>
    public float boundsAreaInXYPlane;

    [Range(0f, 500f)]
    public float cullingDistance = 200f;

    public void ClampToEditorRanges() => cullingDistance = SceneLodSettings.Clamp(cullingDistance, 0f, 500f, 200f);
}
