/*
 * Gives volume clouds a record with just the inherited switch.
 */
namespace Tev.Rendering.SRP;

public sealed class VolumeCloudSetting : BaseFeatureSetting
{
}
