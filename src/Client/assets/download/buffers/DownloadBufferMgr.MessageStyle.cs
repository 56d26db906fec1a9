using Engine;

public static partial class DownloadBufferMgr
{
    /// <summary>The overlay's text styles, made from the GUI skin on first use (inside an OnGUI pass). Main thread.</summary>
    public static class MessageStyle
    {
        private static GUIStyle? contentStyle;
        private static GUIStyle? logContentStyle;
        private static GUIStyle? buttonTextStyle;

        /// <summary>Label, size 20, upper-left, bold.</summary>
        public static GUIStyle ContentStyle => contentStyle ??= Make(GUI.skin.label, 20, TextAnchor.UpperLeft);

        /// <summary>Label, size 20, middle-left, bold.</summary>
        public static GUIStyle LogContentStyle => logContentStyle ??= Make(GUI.skin.label, 20, TextAnchor.MiddleLeft);

        /// <summary>Button, size 30, centred, bold.</summary>
        public static GUIStyle ButtonTextStyle => buttonTextStyle ??= Make(GUI.skin.button, 30, TextAnchor.MiddleCenter);

        private static GUIStyle Make(GUIStyle from, int size, TextAnchor alignment) => new(from)
        {
            fontSize = size,
            alignment = alignment,
            fontStyle = FontStyle.Bold,
            padding = new RectOffset(0, 0, 0, 0),
        };
    }
}
