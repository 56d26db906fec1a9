using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Terrain renderer settings: the patch and the detail layers.</summary>
public sealed class TerrainSetting : ScriptableObject
{
    public PatchSetting patch = new();
    public DetailSetting detail = new();
    public bool isDirty;

    /// <summary>The asset was edited.</summary>
    public void OnValidate() => isDirty = true;
}
