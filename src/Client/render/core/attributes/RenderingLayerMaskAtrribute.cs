namespace Tev.Rendering.SRP.Attribute;

/// <summary>Inspector hint: a <see cref="RenderingLayerMask"/> shown with the asset's rendering-layer names. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RenderingLayerMaskAtrribute : System.Attribute
{
}
