/*
 * Builds each of the two text styles once, on its first read, and keeps it in a static field that
 * every later GUI pass shares, so a skin replaced afterwards does not change them.
 */
using Engine;

public static partial class QualityDebugWindow
{
    /// <summary>The window's text styles, copied from the GUI skin on first use.</summary>
    public static class WindowGUIStyle
    {
        private static GUIStyle? labelStyle;
        private static GUIStyle? toggleStyle;

        public static GUIStyle LabelStyle => labelStyle ??= new GUIStyle(GUI.skin.label)
        {
            fontSize = 30,
            alignment = TextAnchor.UpperLeft,
            padding = new RectOffset(0, 0, 0, 0),
            fontStyle = FontStyle.Bold,
        };

        /// <summary>
        /// Left padding of 22 shifts the text; the other sides get none.
        /// </summary>
        public static GUIStyle ToggleStyle => toggleStyle ??= new GUIStyle(GUI.skin.toggle)
        {
            fontSize = 20,
            alignment = TextAnchor.MiddleRight,
            padding = new RectOffset(22, 0, 0, 0),
            fontStyle = FontStyle.BoldAndItalic,
        };
    }
}
