using Engine.Rendering;

namespace Engine;

/// <summary>
/// The rendering system's turn at the start of every frame (the frame loop's early-update hook): the device frees
/// queued GPU objects, finished readbacks complete, the temporary pool drops textures unused for a while. Main thread.
/// </summary>
internal static class GraphicsFrame
{
    private static bool hooked;

    /// <summary>Frames begun (turns taken); readbacks requested before a turn complete in that turn at the earliest.</summary>
    public static long Serial { get; private set; }

    /// <summary>Registers the per-frame turn once; every entry point of the rendering system calls it.</summary>
    public static void EnsureHooked()
    {
        if (hooked)
            return;
        hooked = true;
        PlayerLoop.EarlyUpdate.Add(Run);
    }

    /// <summary>One frame's turn; also callable by hosts that run frames without the engine loop.</summary>
    public static void Run()
    {
        Serial++;
        Graphics.activeDevice.BeginFrame();
        AsyncGPUReadback.PollAll();
        RenderTexturePool.Trim(Time.frameCount);
    }
}
