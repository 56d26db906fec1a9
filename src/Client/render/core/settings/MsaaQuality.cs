namespace Tev.Rendering.SRP;

/// <summary>MSAA sample counts.</summary>
public enum MsaaQuality
{
    Disabled = 1,
    _2x = 2,
    _4x = 4,
    _8x = 8,
}
