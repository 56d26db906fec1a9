using Engine.UI;

/// <summary>Value and click listeners for toggles. Main thread.</summary>
public static class ToggleExtensions
{
    /// <summary>Adds <paramref name="call"/>(isOn) to the value-changed event, keeping earlier listeners.</summary>
    public static void AddValueChangedListener(this Toggle toggle, Action<bool> call)
    {
        UIExtensionGuard.ThrowIfGone(toggle, nameof(toggle));
        ArgumentNullException.ThrowIfNull(call);
        toggle.onValueChanged.AddListener(call);
    }

    /// <summary>
    /// Replaces the run-time value-changed listeners with one that calls <paramref name="call"/>(true) when the toggle
    /// turns on. Turning off is ignored, and so is every change made while <paramref name="call"/> runs, so a callback
    /// that switches the toggle itself is not called again.
    /// </summary>
    public static void AddClickListener(this Toggle toggle, Action<bool> call)
    {
        UIExtensionGuard.ThrowIfGone(toggle, nameof(toggle));
        ArgumentNullException.ThrowIfNull(call);
        toggle.onValueChanged.RemoveAllListeners();
        var busy = false;
        toggle.onValueChanged.AddListener(isOn =>
        {
            if (busy || !isOn)
                return;
            busy = true;
            try
            {
                call(true);
            }
            finally
            {
                busy = false;
            }
        });
    }
}
