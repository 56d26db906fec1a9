namespace Engine;

/// <summary>Extra depth-derived textures a camera is asked to produce for its shaders.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
