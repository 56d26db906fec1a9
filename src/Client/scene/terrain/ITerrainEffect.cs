using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>An effect the detail renderers apply into their command buffer each time they draw.</summary>
public interface ITerrainEffect
{
    void ApplyEffect(CommandBuffer commandBuffer);

    TerrainEffectType GetTerrainEffectType();
}
