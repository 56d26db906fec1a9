/*
 * Kinds of terrain effect, which TerrainEffects.GetEffect compares to pick registered effects.
 */
namespace Tev.Rendering.SRP.Terrain;

public enum TerrainEffectType
{
    Touch = 0,
}
