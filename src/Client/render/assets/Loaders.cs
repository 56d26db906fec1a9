using Tev.Rendering.SRP.LOD;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Decides which loader is current (the scripts' bundle loader in bundle mode, the editor loader otherwise, the
/// fallback loader when that is missing) and hands it to the LOD module; hands out the session numbers every loader
/// uses. Main thread.
/// </summary>
public sealed class Loaders
{
    private static Loaders? instance;

    public bool isAbMode = true;
    public bool isInitialized;
    public IAssetLoader? editorLoader = new AssetEditorLoader();
    public IAssetLoader? abLoader;
    public IAssetLoader? lodLoader;

    /// <summary>The last session number handed out; the first is 1.</summary>
    public int loadSession;

    private Loaders() => UpdateLoader();

    public static Loaders Instance => instance ??= new Loaders();

    public void Initialize() => isInitialized = true;

    public void Dispose() => isInitialized = false;

    public bool IsABMode() => isAbMode;

    public void SetIsABMode(bool isABMode)
    {
        isAbMode = isABMode;
        UpdateLoader();
    }

    public void SetEditorLoader(IAssetLoader? loader)
    {
        editorLoader = loader;
        UpdateLoader();
    }

    public void SetABLoader(IAssetLoader? loader)
    {
        abLoader = loader;
        UpdateLoader();
    }

    public void SetLodLoader(IAssetLoader? loader)
    {
        lodLoader = loader;
        UpdateLoader();
    }

    public int IncSession() => ++loadSession;

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => instance = null;

    private void UpdateLoader() => LODs.Instance.SetAssetLoader((isAbMode ? lodLoader : editorLoader) ?? abLoader);
}
