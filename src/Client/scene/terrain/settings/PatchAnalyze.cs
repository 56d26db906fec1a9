/*
 * Two switches for patch rendering, both false by default, held by PatchSetting.
 */
namespace Tev.Rendering.SRP;

public sealed class PatchAnalyze
{
    public bool off;
    public bool useBakeInfoInEdit;
}
