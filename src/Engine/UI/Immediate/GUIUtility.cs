namespace Engine;

/// <summary>Control ids, the control holding the mouse, keyboard focus and the clipboard. Main thread only.</summary>
public static class GUIUtility
{
    internal static int nextId;

    /// <summary>The control that took the mouse on a press; 0 when none.</summary>
    public static int hotControl { get; set; }

    /// <summary>The control that has the keyboard (a text field being edited); 0 when none.</summary>
    public static int keyboardControl { get; set; }

    /// <summary>The system clipboard (through the host's clipboard backend).</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard.text;
        set => Clipboard.text = value ?? string.Empty;
    }

    /// <summary>The next control id of this pass; the same call sequence gives the same ids in every pass.</summary>
    public static int GetControlID() => ++nextId;

    internal static void Reset()
    {
        nextId = 0;
        hotControl = 0;
        keyboardControl = 0;
        GUI.ResetEditState();
        GUILayoutUtility.Reset();
    }
}
