namespace Vorlune;

/// <summary>The channel agent object's asset-key call. Main thread.</summary>
public static class ChannelAgent
{
    /// <summary>
    /// The channel's asset key text: decimal byte values separated by commas; null or empty when its assets are not
    /// encrypted. A failing SDK call is not caught here and reaches the caller.
    /// </summary>
    /// <exception cref="InvalidOperationException">The SDK call "resEncryptKey" failed.</exception>
    public static string? GetEncryptKey()
    {
        return global::ChannelAgent.Answer("resEncryptKey").EncryptKey;
    }
}
