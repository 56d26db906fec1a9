namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.DialogManager: with the profile's "dialogs" "manual" a modal box in the window whose buttons
/// answer their listener's onPick; with "confirm" or "cancel" that button answers after the profile's delay.
/// </summary>
internal sealed class DialogManagerStandIn() : JavaStandIn("com.vorlune.android.DialogManager")
{
    public override object? Invoke(JavaCall call)
    {
        JavaDialog dialog = call.Name switch
        {
            "showMessage" => new JavaDialog(call.TextOrNull(0), call.TextOrNull(1), [(call.TextOrNull(2), call.Listener(3))]),
            "showConfirm" => new JavaDialog(call.TextOrNull(0), call.TextOrNull(1),
                [(call.TextOrNull(2), call.Listener(3)), (call.TextOrNull(4), call.Listener(5))]),
            _ => throw Unanswered(call),
        };
        switch (call.Profile.Dialogs)
        {
            case "confirm":
                JavaRuntime.Answer(dialog.Listeners[0], "onPick", call.Profile.AnswerDelay);
                break;
            case "cancel":
                JavaRuntime.Answer(dialog.Listeners[^1], "onPick", call.Profile.AnswerDelay);
                break;
            default:
                JavaScreen.EnsureOverlay();
                JavaScreen.ShowDialog(dialog);
                break;
        }
        return null;
    }
}
