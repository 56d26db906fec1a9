/// <summary>Texel count of the gradient sky's ramp texture.</summary>
public enum EnumTextureSize
{
    _32x1 = 32,
    _64x1 = 64,
    _128x1 = 128,
    _256x1 = 256,
    _512x1 = 512,
    _1024x1 = 1024,
}
