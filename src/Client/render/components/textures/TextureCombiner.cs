using Engine;

namespace Vorlune;

/// <summary>
/// Packs textures into an atlas and shares atlases between callers that pack textures of the same names, holding each
/// only weakly: an atlas nobody uses any more is packed again on demand. Main thread.
/// </summary>
public sealed class TextureCombiner : Singleton<TextureCombiner>
{
    private const int MaximumAtlasSize = 4096;

    /// <summary>One packed atlas and the rectangles of its textures, in the sorted order of their names.</summary>
    public struct AtlasCache
    {
        public WeakReference<Texture2D> Atlas;
        public Rect[] AtlasRects;
    }

    private readonly Dictionary<List<string>, AtlasCache> cache = new(ListComparer<string>.Default);
    private readonly List<string> key = [];
    private readonly List<Texture2D> sorted = [];

    /// <summary>
    /// The atlas of <paramref name="textures"/> and each texture's rectangle in normalised atlas coordinates, in the
    /// order given. Textures are known by name: a second call with the same names gets the same atlas while it lives.
    /// </summary>
    /// <exception cref="ArgumentException">No textures, or one that is null or not readable.</exception>
    public void Combine(IReadOnlyList<Texture2D> textures, out Texture2D atlas, out Rect[] rects)
    {
        ArgumentNullException.ThrowIfNull(textures);
        if (textures.Count == 0)
            throw new ArgumentException("There are no textures to combine.", nameof(textures));
        try
        {
            sorted.Clear();
            foreach (var texture in textures)
                sorted.Add(Engine.Object.IsAlive(texture) ? texture : throw new ArgumentException("A texture to combine is null or destroyed.", nameof(textures)));
            sorted.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
            foreach (var texture in sorted)
                key.Add(texture.name);

            Rect[] packed;
            if (cache.TryGetValue(key, out var entry) && entry.Atlas.TryGetTarget(out var alive) && Engine.Object.IsAlive(alive))
            {
                atlas = alive;
                packed = entry.AtlasRects;
            }
            else
            {
                cache.Remove(key);
                var first = textures[0];
                atlas = new Texture2D(1, 1, first.format, first.mipmapCount > 1)
                {
                    name = "Combined Atlas",
                    hideFlags = HideFlags.DontSave,
                };
                // Packed in name order, so any caller with the same names finds its textures where the key says.
                packed = atlas.PackTextures([.. sorted], 0, MaximumAtlasSize, true);
                cache.Add([.. key], new AtlasCache { Atlas = new WeakReference<Texture2D>(atlas), AtlasRects = packed });
            }

            rects = new Rect[textures.Count];
            for (var i = 0; i < textures.Count; i++)
                rects[i] = packed[key.BinarySearch(textures[i].name, StringComparer.Ordinal)];
        }
        finally
        {
            key.Clear();
            sorted.Clear();
        }
    }
}
