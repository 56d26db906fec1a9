namespace Tev.Rendering.SRP.LOD;

/// <summary>One level of a mesh: its loading key, the screen size below which it replaces the level before, and where it loads from.</summary>
[Serializable]
public struct SceneLODInfo
{
    public int key;
    public int level;
    public float screenSize;
    public string bundleName;
    public string assetName;
    public string subAssetName;
}
