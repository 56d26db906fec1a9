using System.Numerics;

namespace Engine;

/// <summary>
/// One runtime's immediate-mode GUI (<see cref="GUIUtility"/>, <see cref="GUILayoutUtility"/> and <see cref="GUI"/>
/// forward to the current one's): control ids, the controls holding the mouse and the keyboard, the layout record,
/// scroll views and the caret. A fresh one holds no control and no record. Main thread.
/// </summary>
internal sealed class GuiState
{
    internal readonly Stack<GUILayoutGroup> layoutGroups = new();
    internal readonly Dictionary<int, GUILayoutGroup> layoutWindows = new();
    internal readonly Stack<GUI.ScrollViewState> scrollViews = new();
    internal readonly Dictionary<int, Vector2> pendingScroll = new();
    internal GUILayoutGroup topLevel;
    internal GUILayoutGroup currentGroup;
    internal Rect lastRect;
    internal int nextId;
    internal int hotControl;
    internal int keyboardControl;
    internal int caret;

    internal GuiState()
    {
        topLevel = new GUILayoutGroup(true, GUIStyle.none, null);
        currentGroup = topLevel;
    }
}
