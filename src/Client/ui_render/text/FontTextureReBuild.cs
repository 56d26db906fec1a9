using Engine;
using Engine.UI;

/// <summary>
/// Refreshes the UI texts of fonts whose glyph texture was rebuilt, coalesced: while switched on, each rebuild notice
/// marks its font and pushes the refresh 1 s of game time back; <see cref="Update"/> (every frame, from the boot
/// component) then refreshes every marked font once. Runs beside the UI system's own immediate refresh. Reached
/// through <see cref="Vorlune.Singleton{T}.Instance"/>. Main thread.
/// </summary>
public sealed class FontTextureReBuild : Vorlune.Singleton<FontTextureReBuild>
{
    private const float RefreshDelay = 1f;

    private readonly Action<Font> rebuildForFontFun;
    private readonly HashSet<Font> dirtyFontSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Font> refreshing = [];
    private bool isOpen;
    private bool isCanRefresh;
    private float nextRefreshTime;

    public FontTextureReBuild()
        : this(FontUpdateTracker.RebuildForFont)
    {
        Font.textureRebuilt += OnFontTextureRebuilt;
    }

    /// <summary>A rebuild with its own per-font refresh and no subscription, for tests.</summary>
    internal FontTextureReBuild(Action<Font> rebuildForFont) => rebuildForFontFun = rebuildForFont;

    /// <summary>Fonts waiting for their refresh.</summary>
    internal IReadOnlyCollection<Font> DirtyFonts => dirtyFontSet;

    public void SetIsOpen(bool open) => isOpen = open;

    public void SetCanRefresh(bool canRefresh) => isCanRefresh = canRefresh;

    /// <summary>A font's glyph texture was rebuilt: mark it and push the refresh back.</summary>
    internal void OnFontTextureRebuilt(Font font)
    {
        if (!isOpen || font is null || !Engine.Object.IsAlive(font))
            return;
        dirtyFontSet.Add(font);
        nextRefreshTime = Time.time + RefreshDelay;
    }

    /// <summary>Per frame: once the delay has passed, refreshes every marked font; one that fails is logged and the others still refresh.</summary>
    public void Update()
    {
        if (!isOpen || !isCanRefresh || dirtyFontSet.Count == 0 || nextRefreshTime > Time.time)
            return;
        refreshing.AddRange(dirtyFontSet);
        dirtyFontSet.Clear();
        foreach (var font in refreshing)
        {
            try
            {
                rebuildForFontFun(font);
            }
            catch (Exception e)
            {
                Debug.LogError($"[FontTextureReBuild] Refreshing the texts of font '{(Engine.Object.IsAlive(font) ? font.name : "(destroyed)")}' failed: {e.Message}");
            }
        }
        refreshing.Clear();
    }

    /// <summary>For a restart: forgets the marked fonts.</summary>
    public void OnGameStop() => dirtyFontSet.Clear();
}
