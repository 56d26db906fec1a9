using Engine;

namespace SrpEngine.WebGL;

/// <summary>Data only: where the image of this object's graphic comes from; what reads it lives elsewhere.</summary>
public sealed class ImageAttach : MonoBehaviour
{
    public string bundleName = string.Empty;
    public string assetName = string.Empty;
    public bool useAtlas = true;
}
