/*
 * Gives snapshots their own switch record, with no further values.
 */
namespace Tev.Rendering.SRP;

public sealed class SnapshotSetting : BaseFeatureSetting
{
}
