using Engine;

namespace Tev.Rendering.SRP.LOD;

/// <summary>Identifiers of the LOD culling kernel's properties, made once on first use.</summary>
public static class LODCullingShaderID
{
    public static readonly int CullingObjectDataArraySize = Shader.PropertyToID("_CullingObjectDataArraySize");
    public static readonly int CullingObjectDataArray = Shader.PropertyToID("_CullingObjectDataArray");
    public static readonly int VisibleObjectDataList = Shader.PropertyToID("_VisibleObjectDataList");
}
