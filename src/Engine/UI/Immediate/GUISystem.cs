using Engine.Hosting;

namespace Engine;

/// <summary>
/// Drives the immediate-mode GUI: each frame it turns the frame's input into GUI events and runs one OnGUI pass per
/// event (a layout pass before each), then a repaint pass that fills <see cref="drawList"/>. <see cref="Install"/>
/// hooks it into the runtime. Main thread only.
/// </summary>
public static class GUISystem
{
    /// <summary>What the last repaint pass drew; owned by the GUI, valid until the next frame's passes.</summary>
    public static GUIDrawList drawList { get; } = new();

    /// <summary>Raised after the repaint pass, for the drawing layer to render <see cref="drawList"/> on top.</summary>
    public static event Action<GUIDrawList>? frameDrawn;

    /// <summary>Makes <paramref name="runtime"/> run the GUI's passes each frame.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.GuiRenderer = () =>
        {
            RunFrame(runtime.DispatchOnGUI);
            GUIRenderer.Render(drawList);
        };
    }

    /// <summary>Runs the passes of one frame over <paramref name="onGui"/> (all OnGUI callbacks).</summary>
    public static void RunFrame(Action onGui)
    {
        ArgumentNullException.ThrowIfNull(onGui);
        foreach (var e in GUIEvents.FromInput())
        {
            RunPass(new Event { type = EventType.Layout, mousePosition = e.mousePosition }, onGui);
            RunPass(e, onGui);
        }
        drawList.Clear();
        var mouse = GUIEvents.MousePosition();
        RunPass(new Event { type = EventType.Layout, mousePosition = mouse }, onGui);
        RunPass(new Event { type = EventType.Repaint, mousePosition = mouse }, onGui);
        frameDrawn?.Invoke(drawList);
    }

    private static void RunPass(Event e, Action onGui)
    {
        Event.current = e;
        GUI.BeginPass();
        try
        {
            onGui();
            GUILayoutUtility.EndPass();
            GUI.RunWindows();
        }
        finally
        {
            Event.current = null;
        }
    }
}
