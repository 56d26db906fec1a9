using Engine.Hosting;

namespace Engine;

/// <summary>Control ids, the control holding the mouse, keyboard focus and the clipboard. Main thread only.</summary>
public static class GUIUtility
{
    // The current runtime's GUI: control ids, the mouse and keyboard owners, layout records and edit state.
    internal static GuiState G => EngineState.Current.Gui;

    internal static ref int nextId => ref G.nextId;

    /// <summary>The control that took the mouse on a press; 0 when none.</summary>
    public static int hotControl
    {
        get => G.hotControl;
        set => G.hotControl = value;
    }

    /// <summary>The control that has the keyboard (a text field being edited); 0 when none.</summary>
    public static int keyboardControl
    {
        get => G.keyboardControl;
        set => G.keyboardControl = value;
    }

    /// <summary>The system clipboard (through the host's clipboard backend).</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard.text;
        set => Clipboard.text = value ?? string.Empty;
    }

    /// <summary>The next control id of this pass; the same call sequence gives the same ids in every pass.</summary>
    public static int GetControlID() => ++nextId;
}
