namespace Tev.Rendering.SRP;

/// <summary>The pipeline module the host starts in its fixed order; its work comes with its own code.</summary>
public sealed class Loaders : SRPModule<Loaders>
{
}
