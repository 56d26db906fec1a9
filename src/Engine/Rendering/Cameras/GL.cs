using System.Numerics;

namespace Engine.Rendering;

/// <summary>Low-level facts and state of the graphics interface the engine draws with (OpenGL 4.5).</summary>
public static class GL
{
    /// <summary>
    /// The projection as the graphics device wants it, from a camera's <paramref name="proj"/>. On OpenGL this is the
    /// matrix unchanged: the engine's projections already produce OpenGL clip space (depth -1 at near to +1 at far), and
    /// textures and the default framebuffer share the bottom-left origin, so rendering into a texture needs no y flip
    /// either. <paramref name="renderIntoTexture"/> is kept for pipelines written against devices where it matters.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool renderIntoTexture) => proj;

    /// <summary>
    /// Whether front and back faces swap for culling (for mirrored views): the device state that
    /// <see cref="CommandBuffer.SetInvertCulling"/> also sets. Main thread.
    /// </summary>
    public static bool invertCulling
    {
        get => invert;
        set
        {
            invert = value;
            Graphics.activeDevice.SetInvertCulling(value);
        }
    }

    private static bool invert;

    /// <summary>The executor tells of culling inversion set by a command buffer.</summary>
    internal static void NoteInvertCulling(bool value) => invert = value;
}
