namespace Engine.Rendering;

/// <summary>Colour channels a draw may write.</summary>
[Flags]
public enum ColorWriteMask
{
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
