using Engine;

namespace Vorlune;

/// <summary>The font of each language for translated texts. The first entry of a language wins.</summary>
public sealed class I18NFont : ScriptableObject
{
    [Serializable]
    public struct FontEntry
    {
        public SystemLanguage Language;

        public AssetID Asset;
    }

    public FontEntry[]? entries;

    /// <summary>The font asset of the first entry of <paramref name="language"/>, or the empty identifier.</summary>
    public AssetID FindFont(SystemLanguage language)
    {
        foreach (var entry in entries ?? [])
        {
            if (entry.Language == language)
                return entry.Asset;
        }
        return AssetID.Empty;
    }
}
