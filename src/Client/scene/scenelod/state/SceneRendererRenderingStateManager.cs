using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// One bit per hiding system and renderer: the engine's force-off switch is set with the first bit and cleared with
/// the last, so neither system shows a renderer the other hides. Main thread.
/// </summary>
public sealed class SceneRendererRenderingStateManager
{
    private const int Capacity = 2048;

    private static SceneRendererRenderingStateManager? s_Instance;

    private readonly Dictionary<int, byte> m_SceneRendererRenderingOffFlags = new(Capacity);

    public static SceneRendererRenderingStateManager Instance => s_Instance ??= new SceneRendererRenderingStateManager();

    /// <summary>Sets or clears one reason; the switch changes only when the first bit comes or the last one goes.</summary>
    public void SetRenderingState(Renderer? renderer, SceneRendererRenderingStateChangeReason reason, bool renderingOff)
    {
        if (!Engine.Object.IsAlive(renderer))
            return;
        var id = renderer.GetInstanceID();
        if (m_SceneRendererRenderingOffFlags.TryGetValue(id, out var flags))
        {
            var next = renderingOff ? (byte)(flags | (byte)reason) : (byte)(flags & ~(byte)reason);
            m_SceneRendererRenderingOffFlags[id] = next;
            if (flags != 0 && next == 0)
                renderer.forceRenderingOff = false;
            else if (flags == 0 && next != 0)
                renderer.forceRenderingOff = true;
            return;
        }
        if (renderingOff)
        {
            m_SceneRendererRenderingOffFlags.Add(id, (byte)reason);
            renderer.forceRenderingOff = true;
        }
        else
        {
            renderer.forceRenderingOff = false;
        }
    }

    public void ForceRenderingOff(Renderer? renderer, bool renderingOff)
    {
        if (Engine.Object.IsAlive(renderer))
            renderer.forceRenderingOff = renderingOff;
    }

    public bool IsRenderingOff(Renderer? renderer) =>
        Engine.Object.IsAlive(renderer) && m_SceneRendererRenderingOffFlags.TryGetValue(renderer.GetInstanceID(), out var flags) && flags != 0;

    public bool TryGetRenderingState(Renderer? renderer, out byte flags)
    {
        flags = 0;
        return Engine.Object.IsAlive(renderer) && m_SceneRendererRenderingOffFlags.TryGetValue(renderer.GetInstanceID(), out flags);
    }

    /// <summary>Empties the map; the engine switches stay as they are.</summary>
    public void Clear() => m_SceneRendererRenderingOffFlags.Clear();

    /// <summary>Drops one system's bit from every entry, keeping the others'; the switches stay as they are.</summary>
    public void ClearReason(SceneRendererRenderingStateChangeReason reason)
    {
        foreach (var id in m_SceneRendererRenderingOffFlags.Keys)
            m_SceneRendererRenderingOffFlags[id] = (byte)(m_SceneRendererRenderingOffFlags[id] & ~(byte)reason);
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;
}
