using System.Numerics;
using Engine;

namespace Tev.Rendering.SimpleDayNight;

/// <summary>
/// A baked renderer's night lightmap with its scale and offset, chosen per level of detail from
/// <see cref="lightMapLodInfoList"/>. The level follows the mesh the level-of-detail system shows; the choice reaches
/// the renderer's materials only while the day-night system runs. Main thread.
/// </summary>
public sealed class SimpleDayNightLightMap : MonoBehaviour
{
    /// <summary>One level's night lightmap and its scale (x, y) and offset (z, w).</summary>
    [Serializable]
    public struct LightMapLodInfo
    {
        public int lodLevel;
        public Texture2D? lightMap;
        public Vector4 lightmapScaleOffset;
    }

    public Texture2D? lightMap;
    public Vector2 scale = Vector2.One;
    public Vector2 offset;
    public int lodLevel;
    public List<LightMapLodInfo> lightMapLodInfoList = [];

    /// <summary>The level the renderer now shows (0 is the scene's own mesh); a level without an entry keeps the current lightmap.</summary>
    public void SetLodLevel(int lodLevel)
    {
        if (lodLevel == this.lodLevel)
            return;
        this.lodLevel = lodLevel;
        foreach (var info in lightMapLodInfoList)
        {
            if (info.lodLevel != lodLevel)
                continue;
            lightMap = info.lightMap;
            scale = new Vector2(info.lightmapScaleOffset.X, info.lightmapScaleOffset.Y);
            offset = new Vector2(info.lightmapScaleOffset.Z, info.lightmapScaleOffset.W);
            return;
        }
    }
}

