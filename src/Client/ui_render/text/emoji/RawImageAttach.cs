using Engine;

namespace SrpEngine.WebGL;

/// <summary>Data only: where the texture of this object's raw image comes from and how it is fitted; what reads it lives elsewhere.</summary>
public sealed class RawImageAttach : MonoBehaviour
{
    public string guid = string.Empty;
    public string bundleName = string.Empty;
    public string assetName = string.Empty;
    public bool isSyncLoad;
    public bool isResolutionImageAdapter;
    public bool isLimitScale;
}
