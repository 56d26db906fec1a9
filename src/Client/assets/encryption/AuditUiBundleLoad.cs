using Engine;

/// <summary>
/// Loads the review build's UI bundle from the package for the retained-mode UI toolkit, decrypting it in memory with
/// the channel's asset key (the key <see cref="EncryptMgr"/> holds). Not bound for scripts. Main thread.
/// </summary>
/// <remarks>
/// The toolkit keeps the bundle as its shared package bundle and calls <see cref="LoadUiBundle"/> while it has none;
/// that toolkit is not part of this client, so the bundle goes back to the caller instead of into it. The key is
/// never logged.
/// </remarks>
public static class AuditUiBundleLoad
{
    /// <summary>The package-relative name the bundle is looked up under, through the script loader's alias table.</summary>
    public const string UiBundleName = "AssetBundle/AuditUI/audit_ui";

    /// <summary>
    /// The review build's UI bundle: read from the package path of <see cref="UiBundleName"/>'s alias, decrypted in
    /// memory when the channel hands over a key text. Null when the file is missing, empty, unreadable or not a
    /// bundle, or the key text is malformed (each logged, except the missing file). The caller owns the bundle.
    /// </summary>
    public static AssetBundle? LoadUiBundle()
    {
        if (!TryKeyText(out var keyText))
            return null;
        var path = Path.Combine(Application.streamingAssetsPath, GameRoot.GetAliasResPath(UiBundleName));
        if (!File.Exists(path))
            return null;
        if (string.IsNullOrEmpty(keyText))
            return AssetBundle.LoadFromFile(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[AuditUiBundleLoad] Cannot read the UI bundle {path}: {e.Message}");
            return null;
        }
        if (bytes.Length == 0)
            return null;
        try
        {
            DecryptBytes(bytes);
        }
        catch (FormatException e)
        {
            Debug.LogError($"[AuditUiBundleLoad] The UI bundle {path} is not loaded: {e.Message}");
            return null;
        }
        return AssetBundle.LoadFromMemory(bytes);
    }

    /// <summary>
    /// XORs <paramref name="bytes"/> in place with the channel's key from byte 0 and returns the same array; unchanged
    /// without a key text. The key text is parsed anew on every call, as <see cref="EncryptMgr.CalcEncryptKey"/> does.
    /// </summary>
    /// <exception cref="FormatException">The key text is malformed; the message names the entry, not the text.</exception>
    public static byte[] DecryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var keyText = Vorlune.ChannelAgent.GetEncryptKey();
        if (string.IsNullOrEmpty(keyText))
            return bytes;
        var key = EncryptMgr.CalcEncryptKey(keyText);
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key[i % key.Length];
        return bytes;
    }

    private static bool TryKeyText(out string? keyText)
    {
        try
        {
            keyText = Vorlune.ChannelAgent.GetEncryptKey();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[AuditUiBundleLoad] Reading the asset key from the channel failed ({e.GetType().Name}: {e.Message}); the UI bundle is not loaded.");
            keyText = null;
            return false;
        }
    }
}
