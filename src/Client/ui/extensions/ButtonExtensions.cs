using Engine.UI;

/// <summary>Click listeners for buttons; every click is reported to the replay recorder before the callback. Main thread.</summary>
public static class ButtonExtensions
{
    /// <summary>
    /// Replaces the listeners added to <paramref name="button"/>'s click at run time with one that reports the click to
    /// <see cref="ReplaySystem.CheckRecordButtonClick"/> and then calls <paramref name="call"/>. Stored listeners stay.
    /// </summary>
    public static void SetClickListener(this Button button, Action call)
    {
        UIExtensionGuard.ThrowIfGone(button, nameof(button));
        ArgumentNullException.ThrowIfNull(call);
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            ReplaySystem.CheckRecordButtonClick(button);
            call();
        });
    }

    /// <summary>The same as <see cref="SetClickListener"/>: earlier run-time listeners are removed as well.</summary>
    public static void AddClickListener(this Button button, Action call) => SetClickListener(button, call);
}
