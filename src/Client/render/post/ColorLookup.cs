using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>A user colour lookup table, 1024 × 32 (32 slices of 32 × 32 side by side).</summary>
public sealed class ColorLookup : VolumeComponent
{
    public TextureParameter texture = new(null);
    public ClampedFloatParameter contribution = new(1f, 0f, 1f);

    /// <summary>A texture of height 32 and a contribution above 0.</summary>
    public bool ValidateLUT() => texture.value is { } t && Engine.Object.IsAlive(t) && t.height == 32 && contribution.value > 0f;

    public override bool IsActive() => ValidateLUT();
}
