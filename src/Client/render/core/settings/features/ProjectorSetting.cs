/*
 * Holds the projector's switch, kept apart from the scene shadow projector's.
 */
namespace Tev.Rendering.SRP;

public sealed class ProjectorSetting : BaseFeatureSetting
{
}
