namespace Engine.Platform.Java;

/// <summary>
/// Draws the Java side's dialogs (modal, centred, the oldest on top) and toasts (bottom centre, one at a time, for
/// their time on the real clock) in the immediate-mode GUI. A click on a dialog button answers that button's
/// listener. Main thread.
/// </summary>
internal sealed class JavaScreenOverlay : MonoBehaviour
{
    private const float DialogWidth = 640f;
    private const float DialogHeight = 240f;
    private const float ToastWidth = 560f;
    private const float ToastHeight = 64f;
    private const float ToastBottomGap = 80f;

    private readonly Queue<(string text, double seconds)> waitingToasts = new();
    private string? toastText;
    private double toastEnds;
    private GUIStyle? titleStyle;
    private GUIStyle? messageStyle;

    /// <summary>The toast on screen now, or null.</summary>
    internal string? ShownToast => toastText;

    protected override void Update()
    {
        while (JavaScreen.TryTakeToast(out var toast))
            waitingToasts.Enqueue(toast);
        var now = Time.realtimeSinceStartupAsDouble;
        if (toastText is not null && now >= toastEnds)
            toastText = null;
        if (toastText is null && waitingToasts.TryDequeue(out var next))
        {
            toastText = next.text;
            toastEnds = now + next.seconds;
        }
    }

    protected override void OnGUI()
    {
        if (toastText is not null)
        {
            var width = Math.Min(ToastWidth, Screen.width - 40f);
            var bottomGap = Math.Min(ToastBottomGap, Screen.height / 8f);
            GUI.Box(new Rect((Screen.width - width) / 2f, Screen.height - bottomGap - ToastHeight, width, ToastHeight), toastText);
        }
        var dialogs = JavaScreen.Dialogs;
        if (dialogs.Count > 0)
            DrawDialog(dialogs[0]);
    }

    private void DrawDialog(JavaDialog dialog)
    {
        titleStyle ??= new GUIStyle(GUI.skin.label) { fontSize = 24, fontStyle = FontStyle.Bold, alignment = TextAnchor.UpperCenter };
        messageStyle ??= new GUIStyle(GUI.skin.label) { fontSize = 20, alignment = TextAnchor.UpperCenter, wordWrap = true };
        var box = DialogBox(Screen.width, Screen.height);
        GUI.Box(box, string.Empty);
        GUI.Label(new Rect(box.x + 20, box.y + 12, box.width - 40, 36), dialog.Title, titleStyle);
        GUI.Label(new Rect(box.x + 20, box.y + 52, box.width - 40, Math.Max(0, box.height - 52 - 80)), dialog.Message, messageStyle);
        var count = dialog.Buttons.Count;
        var buttonWidth = (box.width - 20 * (count + 1)) / count;
        for (var i = 0; i < count; i++)
        {
            if (GUI.Button(ButtonRect(box, i, buttonWidth), dialog.Buttons[i]))
                dialog.Pick(i);
        }
    }

    /// <summary>Where button <paramref name="index"/> of a dialog in <paramref name="box"/> sits (tests click there).</summary>
    internal static Rect ButtonRect(Rect box, int index, float buttonWidth) =>
        new(box.x + 20 + index * (buttonWidth + 20), box.y + box.height - 70, buttonWidth, 50);

    /// <summary>The box of a dialog on a screen of this size.</summary>
    internal static Rect DialogBox(int screenWidth, int screenHeight)
    {
        // Small windows get a smaller box rather than one cut off at the edges.
        var width = Math.Min(DialogWidth, screenWidth - 40f);
        var height = Math.Min(DialogHeight, screenHeight - 20f);
        return new Rect((screenWidth - width) / 2f, (screenHeight - height) / 2f, width, height);
    }
}
