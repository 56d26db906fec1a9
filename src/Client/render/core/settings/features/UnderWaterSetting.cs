/*
 * Gives the underwater feature a record with just the inherited switch.
 */
namespace Tev.Rendering.SRP;

public sealed class UnderWaterSetting : BaseFeatureSetting
{
}
