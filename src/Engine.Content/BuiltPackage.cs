namespace Engine.Assets.Building;

/// <summary>A package built in a fresh temporary folder for a test; disposing deletes the folder.</summary>
public sealed class BuiltPackage : PackageLayout, IDisposable
{
    internal BuiltPackage(PackageLayout layout)
        : base(layout.Root, layout.BundleFiles, layout.ScriptBundleFiles, layout.Hashes, layout.Files, layout.ManifestBundleFile)
    {
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Already gone: nothing to clean up.
        }
    }
}
