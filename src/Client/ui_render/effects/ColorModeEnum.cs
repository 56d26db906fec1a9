namespace Vorlune;

/// <summary>How an effect colour or texture is combined with the graphic; handed to the shader as an integer.</summary>
public enum ColorModeEnum
{
    Blend = 0,
    Additive = 1,
    Screen = 2,
}
