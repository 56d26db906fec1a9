using Engine.UI;

/// <summary>Page toggles of the paging components: one listener per toggle, switched on without starting a jump.</summary>
internal static class PageToggles
{
    /// <summary>Adds to each toggle a listener that jumps to its page when switched on; the listeners, one per toggle.</summary>
    public static Action<bool>[] Listen(Toggle[] toggles, Action<int> jump)
    {
        var listeners = new Action<bool>[toggles.Length];
        for (var j = 0; j < toggles.Length; j++)
        {
            var page = j;
            listeners[j] = on =>
            {
                if (on)
                    jump(page);
            };
            toggles[j]?.onValueChanged.AddListener(listeners[j]);
        }
        return listeners;
    }

    /// <summary>Switches page <paramref name="page"/>'s toggle on with its listener removed; pages without a toggle are left alone.</summary>
    public static void SwitchOnQuietly(Toggle[] toggles, Action<bool>[] listeners, int page)
    {
        // The page count may be set beyond the toggles.
        if (page < 0 || page >= toggles.Length || page >= listeners.Length || toggles[page] is not { } toggle)
            return;
        toggle.onValueChanged.RemoveListener(listeners[page]);
        toggle.isOn = true;
        toggle.onValueChanged.AddListener(listeners[page]);
    }
}
