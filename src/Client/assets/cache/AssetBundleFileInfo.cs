using System.Globalization;
using Engine;
using Engine.Networking;

namespace Vorlune;

/// <summary>
/// The remote size list "file_info.txt": a size per bundle name, fetched once. A failed fetch or parse leaves the
/// list not loaded, so the next <see cref="Load"/> fetches again. Main thread.
/// </summary>
public sealed class AssetBundleFileInfo
{
    private readonly Dictionary<string, int> sizeTable = new(StringComparer.Ordinal);
    private bool loaded;
    private WaitLoadFileInfo? wait;

    /// <summary>A size list has been parsed successfully.</summary>
    public bool Loaded => loaded;

    /// <summary>A fetch is running.</summary>
    public bool Loading => wait is not null;

    /// <summary>
    /// Fetches the list from <paramref name="url"/>: the running fetch's handle when there is one, an already finished
    /// handle when the list is loaded, otherwise a new GET.
    /// </summary>
    public WaitLoadFileInfo Load(string url)
    {
        if (wait is not null)
            return wait;
        if (loaded)
            return new WaitLoadFileInfo(this, null, null);
        Debug.Log(string.Format("Start Load File Info: {0}", url));
        var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        wait = new WaitLoadFileInfo(this, request, operation);
        return wait;
    }

    /// <summary>
    /// Reads "name size" pairs separated by line feeds and spaces (runs count as one). False, with an engine-console
    /// error, for an odd number of tokens or a size that is not a 32-bit integer; pairs before a bad one stay.
    /// </summary>
    public bool Parse(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        sizeTable.Clear();
        var tokens = data.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length % 2 != 0)
        {
            Debug.LogError(string.Format("[AssetBundleInfo] Parse Length Fail1: {0}", data));
            return false;
        }
        for (var i = 0; i < tokens.Length; i += 2)
        {
            if (!int.TryParse(tokens[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
            {
                Debug.LogError(string.Format("[AssetBundleInfo] Parse Token Fail: {0}", tokens[i + 1]));
                return false;
            }
            // A name listed twice keeps its last size.
            sizeTable[tokens[i]] = size;
        }
        loaded = true;
        return true;
    }

    /// <summary>The listed size, or 0 for a name not in the list.</summary>
    public int GetSize(string name) => name is not null && sizeTable.TryGetValue(name, out var size) ? size : 0;

    /// <summary>Forgets the running fetch.</summary>
    public void LoadComplete() => wait = null;
}
