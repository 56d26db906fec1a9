/*
 * Names the cascade choices; values are indices, not counts, so FourCascades is 2.
 */
namespace Tev.Rendering.SRP;

public enum ShadowCascadesOption
{
    NoCascades = 0,
    TwoCascades = 1,
    FourCascades = 2,
}
