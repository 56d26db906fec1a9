namespace Tev.Rendering.SRP.LOD;

/// <summary>The bake's per-level lightmap scales; kept with the data, not read at run time.</summary>
[Serializable]
public struct LodScaleInLightMaps
{
    public float[] scales;
}
