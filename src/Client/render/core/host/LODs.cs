namespace Tev.Rendering.SRP;

/// <summary>The pipeline module the host starts in its fixed order; it serves cameras through the module registry.</summary>
public sealed class LODs : SRPModule<LODs>
{
    protected override bool ServesCameras => true;
}
