namespace Engine;

/// <summary>Whether a light is drawn per pixel, per vertex, or as the pipeline decides.</summary>
public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}
