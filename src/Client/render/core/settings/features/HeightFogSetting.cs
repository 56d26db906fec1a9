/*
 * Gives height fog its own record holding just the inherited switch.
 */
namespace Tev.Rendering.SRP;

public sealed class HeightFogSetting : BaseFeatureSetting
{
}
