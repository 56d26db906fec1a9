using Engine;

/// <summary>
/// Rebuilds texts whose font texture was rebuilt: fonts report a rebuild, and the next frame step refreshes the
/// texts registered for them. Reached through <see cref="Vorlune.Singleton{T}.Instance"/>. Main thread.
/// </summary>
public sealed class FontTextureReBuild : Vorlune.Singleton<FontTextureReBuild>
{
    private readonly HashSet<Font> pendingFonts = [];
    private readonly Dictionary<Font, List<Action>> rebuilders = [];

    /// <summary>Fonts waiting for their texts' rebuild.</summary>
    internal IReadOnlyCollection<Font> PendingFonts => pendingFonts;

    /// <summary>Registers a refresh of a text drawn with <paramref name="font"/>.</summary>
    public void Register(Font font, Action rebuild)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(rebuild);
        if (!rebuilders.TryGetValue(font, out var list))
            rebuilders[font] = list = [];
        list.Add(rebuild);
    }

    /// <summary>A font's texture was rebuilt; its texts are refreshed at the next frame step.</summary>
    public void OnFontTextureRebuilt(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        pendingFonts.Add(font);
    }

    /// <summary>Per frame: runs the due rebuilds.</summary>
    public void Update()
    {
        if (pendingFonts.Count == 0)
            return;
        foreach (var font in pendingFonts)
        {
            if (!rebuilders.TryGetValue(font, out var list))
                continue;
            foreach (var rebuild in list)
            {
                try
                {
                    rebuild();
                }
                catch (Exception e)
                {
                    Debug.LogError($"[FontTextureReBuild] A text rebuild failed: {e}");
                }
            }
        }
        pendingFonts.Clear();
    }

    /// <summary>Forgets the fonts waiting for a rebuild.</summary>
    public void OnGameStop() => pendingFonts.Clear();
}
