/*
 * Holds the inherited switch alone, registered under the key "LensFare".
 */
namespace Tev.Rendering.SRP;

public sealed class LensFare : BaseFeatureSetting
{
}
