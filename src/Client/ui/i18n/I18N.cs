using System.Collections;
using System.Globalization;
using Engine;
using NGettext;
using NGettext.Loaders;
using NGettext.Plural;

namespace Vorlune;

/// <summary>
/// The current language and its gettext catalog. Choosing a language loads its MO asset named by <see cref="Catalog"/>
/// and then calls the listeners; only a load whose language is still current when it arrives is used. Without a
/// catalog every lookup answers its source text. Main thread.
/// </summary>
public static class I18N
{
    private static readonly Logger logger = LogSystem.GetLogger("I18N");
    private static readonly LinkedList<Action> onLanguageChanged = new();
    private static ICatalog? catalog;
    private static SystemLanguage language = SystemLanguage.Unknown;

    /// <summary>The catalog table; setting it loads nothing until the next language change.</summary>
    public static I18NCatalog? Catalog { get; set; }

    /// <summary>
    /// The current language; read while unknown, it becomes the device's language. Setting a new one loads its catalog
    /// (or drops the catalog for an entry without an asset) and calls the listeners.
    /// </summary>
    public static SystemLanguage Language
    {
        get
        {
            if (language == SystemLanguage.Unknown)
                language = Application.systemLanguage;
            return language;
        }
        set
        {
            if (language == value)
                return;
            language = value;
            ChangeLanguage(value);
        }
    }

    /// <summary>Appends a listener; the node is its handle.</summary>
    public static LinkedListNode<Action> ListenLanguageChanged(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return onLanguageChanged.AddLast(callback);
    }

    /// <summary>Removes the listener of <paramref name="handle"/>; a handle already removed does nothing.</summary>
    public static void UnlistenLanguageChanged(LinkedListNode<Action>? handle)
    {
        if (handle?.List == onLanguageChanged)
            onLanguageChanged.Remove(handle);
    }

    /// <summary>
    /// Makes the MO file in <paramref name="bytes"/> the catalog at once, without calling the listeners. Its header
    /// and string tables are checked against its size first, so a damaged file allocates nothing.
    /// </summary>
    /// <exception cref="FormatException">The bytes are no MO file; the previous catalog stays.</exception>
    public static void LoadMO(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            MoFileCheck.Check(bytes);
        }
        catch (FormatException e)
        {
            throw new FormatException("The catalog is not a readable MO file: " + e.Message, e);
        }
        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            catalog = new Catalog(new MoLoader(stream, new AstPluralRuleGenerator()), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is not FormatException)
        {
            throw new FormatException("The catalog is not a readable MO file: " + e.Message, e);
        }
    }

    public static string GetString(string text) => catalog?.GetString(text) ?? text;

    public static string GetString(string text, params object?[] args) =>
        catalog?.GetString(text, args!) ?? string.Format(CultureInfo.InvariantCulture, text, args);

    public static string GetPluralString(string text, string pluralText, long n) => catalog?.GetPluralString(text, pluralText, n) ?? text;

    public static string GetPluralString(string text, string pluralText, long n, params object?[] args) =>
        catalog?.GetPluralString(text, pluralText, n, args!) ?? string.Format(CultureInfo.InvariantCulture, text, args);

    public static string GetParticularString(string context, string text) => catalog?.GetParticularString(context, text) ?? text;

    public static string GetParticularString(string context, string text, params object?[] args) =>
        catalog?.GetParticularString(context, text, args!) ?? string.Format(CultureInfo.InvariantCulture, text, args);

    public static string GetParticularPluralString(string context, string text, string pluralText, long n) =>
        catalog?.GetParticularPluralString(context, text, pluralText, n) ?? text;

    public static string GetParticularPluralString(string context, string text, string pluralText, long n, params object?[] args) =>
        catalog?.GetParticularPluralString(context, text, pluralText, n, args!) ?? string.Format(CultureInfo.InvariantCulture, text, args);

    /// <summary>Back to no catalog, an unknown language, no table and no listeners (a restart, tests).</summary>
    internal static void Reset()
    {
        catalog = null;
        language = SystemLanguage.Unknown;
        Catalog = null;
        onLanguageChanged.Clear();
    }

    private static void ChangeLanguage(SystemLanguage chosen)
    {
        if (Catalog is null)
        {
            logger.LogError("Can not find i18n catalog.");
        }
        else
        {
            var asset = Catalog.FindCatalog(chosen, out var find);
            if (!find)
            {
                logger.LogError("Can not find the language {0} in catalog table.", chosen);
            }
            else if (asset.IsEmpty)
            {
                catalog = null;
            }
            else
            {
                Scheduler.RunCoroutine(LoadCatalog(chosen, asset));
                return;
            }
        }
        NotifyListeners();
    }

    private static IEnumerator LoadCatalog(SystemLanguage chosen, AssetID asset)
    {
        var wait = PoolAssetLoader.LoadObject(asset, typeof(TextAsset));
        yield return wait;
        if (language != chosen)
            yield break;
        if (wait.GetObject() is not TextAsset text)
        {
            logger.LogError("Load catalog table {0} failed.", asset);
            NotifyListeners();
            yield break;
        }
        try
        {
            LoadMO(text.bytes);
        }
        catch (FormatException e)
        {
            // A damaged catalog (a bad download, for one) is refused as a missing one is: the old catalog stays and the
            // listeners hear of the change.
            logger.LogError("Load catalog table {0} failed: {1}", asset, e.Message);
        }
        NotifyListeners();
    }

    private static void NotifyListeners()
    {
        var node = onLanguageChanged.First;
        while (node is not null)
        {
            var next = node.Next;
            try
            {
                node.Value();
            }
            catch (Exception e)
            {
                logger.LogError(e.ToString());
            }
            node = next;
        }
    }
}
