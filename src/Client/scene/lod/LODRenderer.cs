using Engine;
using Tev.Rendering.SimpleDayNight;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// One gathered renderer: its filter and renderer, the rendering layers and mesh it had when gathered, its lightmap
/// slots per level, and what the culler made of it. Hidden means rendering layers 0; the renderer stays enabled.
/// Main thread.
/// </summary>
public sealed class LODRenderer
{
    public int index;
    public MeshFilter? filter;
    public MeshRenderer? renderer;
    public uint originalLayer;
    public Mesh? originalMesh;
    public SceneLightMapInfo sceneLightMapInfos;
    public bool active = true;
    public int lodLevel;

    /// <summary>True once the filter, the renderer or the scene's own mesh is gone.</summary>
    public bool IsInValid() => !Engine.Object.IsAlive(filter) || !Engine.Object.IsAlive(renderer) || !Engine.Object.IsAlive(originalMesh);

    public Mesh? GetSharedMesh() => filter!.sharedMesh;

    public int GetLodLevel() => lodLevel;

    public bool IsActive() => active;

    public void SetActive(bool active)
    {
        if (this.active == active)
            return;
        this.active = active;
        renderer!.renderingLayerMask = active ? originalLayer : 0u;
    }

    /// <summary>Shows the mesh of a level with that level's lightmap slot, the slot's index offset by where the level's block begins.</summary>
    public void SetSharedMesh(Mesh? mesh, int lodLevel, int lightmapIndexOffset)
    {
        if (!ReferenceEquals(filter!.sharedMesh, mesh))
            filter.sharedMesh = mesh;
        var slots = sceneLightMapInfos.lightMapInfos;
        if (slots is not null && lodLevel < slots.Length)
        {
            var slot = slots[lodLevel];
            renderer!.lightmapIndex = lightmapIndexOffset + slot.lightMapIndex;
            renderer.lightmapScaleOffset = slot.lightmapScaleOffset;
        }
        this.lodLevel = lodLevel;
        if (renderer!.gameObject.TryGetComponent<SimpleDayNightLightMap>(out var dayNight))
            dayNight.SetLodLevel(lodLevel);
    }
}
