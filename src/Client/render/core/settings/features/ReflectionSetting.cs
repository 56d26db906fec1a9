/*
 * Holds the reflection switch, separate from the water reflection record.
 */
namespace Tev.Rendering.SRP;

public sealed class ReflectionSetting : BaseFeatureSetting
{
}
