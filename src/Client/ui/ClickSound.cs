using Engine;

namespace Vorlune;

/// <summary>
/// Marks a UI element that plays a sound when clicked: the element's audio asset is named by bundle and asset, and
/// the process-wide <see cref="OnClick"/> (installed by the boot component) plays it. Main thread.
/// </summary>
public sealed class ClickSound : MonoBehaviour
{
    /// <summary>Plays the sound of <paramref name="bundleName"/>:<paramref name="assetName"/>.</summary>
    public delegate void ClickDelegate(string bundleName, string assetName);

    /// <summary>The player of click sounds; the boot component installs the scripts' <c>PlayAudio</c>.</summary>
    public static ClickDelegate? OnClick;

    public string bundleName = string.Empty;

    public string assetName = string.Empty;

    /// <summary>Called by the element's click: plays the sound when an asset is set and a player is installed.</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(assetName))
            return;
        OnClick?.Invoke(bundleName, assetName);
    }
}
