using System.Numerics;

namespace Engine.Rendering;

/// <summary>Low-level facts about the graphics interface the engine draws with (OpenGL 4.5). Pure; any thread.</summary>
public static class GL
{
    /// <summary>
    /// The projection as the graphics device wants it, from a camera's <paramref name="proj"/>. On OpenGL this is the
    /// matrix unchanged: the engine's projections already produce OpenGL clip space (depth -1 at near to +1 at far), and
    /// textures and the default framebuffer share the bottom-left origin, so rendering into a texture needs no y flip
    /// either. <paramref name="renderIntoTexture"/> is kept for pipelines written against devices where it matters.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool renderIntoTexture) => proj;
}
