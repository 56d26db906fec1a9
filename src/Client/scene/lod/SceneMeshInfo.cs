namespace Tev.Rendering.SRP.LOD;

/// <summary>A mesh shared by renderers: its pool key, cull size and levels (entry 0 is the scene's own mesh).</summary>
[Serializable]
public struct SceneMeshInfo
{
    public int key;
    public string orginalGuid;
    public long orginalFileID;
    public int lodCount;
    public float cullScreenSize;
    public SceneLODInfo[] lods;

    /// <summary>
    /// The first level i whose next level's threshold the size reaches, else <see cref="lodCount"/>; 0 without lower
    /// levels. The data must hold lodCount + 1 levels (the gathering refuses it otherwise).
    /// </summary>
    public readonly int CalculateLodLevel(float screenSize)
    {
        if (lodCount <= 0)
            return 0;
        for (var i = 0; i < lodCount; i++)
        {
            if (screenSize >= lods[i + 1].screenSize)
                return i;
        }
        return lodCount;
    }

    /// <summary>Whether the level array is as long as the count says.</summary>
    public readonly bool HasAllLevels => lodCount <= 0 || (lods is not null && lods.Length >= lodCount + 1);
}
