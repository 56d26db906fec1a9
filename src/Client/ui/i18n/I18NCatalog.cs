using Engine;

namespace Vorlune;

/// <summary>The catalog table: the MO asset of each language. The first entry of a language wins.</summary>
public sealed class I18NCatalog : ScriptableObject
{
    [Serializable]
    public struct CatalogEntry
    {
        public SystemLanguage Language;

        public AssetID Asset;
    }

    public CatalogEntry[]? entries;

    /// <summary>The asset of the first entry of <paramref name="language"/>, or the empty identifier with <paramref name="find"/> false.</summary>
    public AssetID FindCatalog(SystemLanguage language, out bool find)
    {
        foreach (var entry in entries ?? [])
        {
            if (entry.Language == language)
            {
                find = true;
                return entry.Asset;
            }
        }
        find = false;
        return AssetID.Empty;
    }
}
