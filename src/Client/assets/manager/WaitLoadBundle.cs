namespace Vorlune;

/// <summary>
/// Asynchronous load of one bundle with its dependencies, for a caller that holds the bundle itself: the reference was
/// taken when the load was asked for and stays with the caller whatever the outcome. Ends once the bundle and every
/// dependency are in, or one of them failed. Main thread.
/// </summary>
public sealed class WaitLoadBundle : WaitLoadAsset
{
    private readonly AssetBundleManager? manager;
    private readonly string bundleName;
    private bool done;

    public WaitLoadBundle(AssetBundleManager manager, string bundleName)
    {
        this.manager = manager;
        this.bundleName = bundleName;
    }

    /// <summary>A handle that has already failed with <paramref name="error"/>.</summary>
    internal WaitLoadBundle(string error)
    {
        bundleName = string.Empty;
        Error = error;
    }

    /// <summary>The bundle once loaded; null while loading or after a failure.</summary>
    public Engine.AssetBundle? AssetBundle { get; private set; }

    public override bool keepWaiting => !done && Error is null;

    public override bool Update()
    {
        if (manager?.GetAssetBundle(bundleName) is not { } item)
            return Error is null;
        if (item.Error is not null)
            Error = item.Error;
        else
            AssetBundle = item.AssetBundle;
        done = true;
        return false;
    }
}
