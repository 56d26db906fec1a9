/*
 * Gives the grab feature its own switch record, adding no values.
 */
namespace Tev.Rendering.SRP;

public sealed class GrabSetting : BaseFeatureSetting
{
}
