using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Native message and confirmation dialogs of "com.vorlune.android.DialogManager". Every button gets its own listener,
/// so an answer runs exactly that button's action, on the main thread in the frame step after the click.
/// </summary>
public static class DialogManager
{
    private static JavaClass? dialogManager;

    public static void ShowMessage(string? title, string? message, string? buttonLabel, Action? buttonListener) =>
        Class().CallStatic("showMessage", title, message, buttonLabel, new DialogListener(buttonListener));

    public static void ShowConfirm(string? title, string? message, string? confirmLabel, Action? confirmListener, string? cancelLabel, Action? cancelListener) =>
        Class().CallStatic("showConfirm", title, message, confirmLabel, new DialogListener(confirmListener), cancelLabel, new DialogListener(cancelListener));

    internal static void ResetForTests()
    {
        dialogManager?.Dispose();
        dialogManager = null;
    }

    private static JavaClass Class() => dialogManager ??= new JavaClass("com.vorlune.android.DialogManager");

    /// <summary>One button's listener; a button without an action does nothing.</summary>
    public sealed class DialogListener(Action? callback) : JavaProxy("com.vorlune.android.DialogListener")
    {
        public void onPick()
        {
            if (callback is not null)
                SdkScheduler.PostTask(callback);
        }
    }
}
