namespace Tev.Rendering.SRP.Attribute;

/// <summary>Inspector hint: an int shown as a choice among the user resources' asset mask names. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetMaskAtrribute : System.Attribute
{
}
