namespace Engine.Assets.Building;

/// <summary>What a package build wrote: the folder and, relative to it, where each bundle and list went. Immutable.</summary>
public class PackageLayout
{
    internal PackageLayout(string root, IReadOnlyDictionary<string, string> bundleFiles, IReadOnlyDictionary<string, string> scriptBundleFiles,
        IReadOnlyDictionary<string, Hash128> hashes, IReadOnlyList<string> files, string manifestBundleFile)
    {
        Root = root;
        BundleFiles = bundleFiles;
        ScriptBundleFiles = scriptBundleFiles;
        Hashes = hashes;
        Files = files;
        ManifestBundleFile = manifestBundleFile;
    }

    /// <summary>The package folder (absolute).</summary>
    public string Root { get; }

    /// <summary>Asset bundle name to its file, relative to <see cref="Root"/>.</summary>
    public IReadOnlyDictionary<string, string> BundleFiles { get; }

    /// <summary>Script bundle name to its file, relative to <see cref="Root"/>.</summary>
    public IReadOnlyDictionary<string, string> ScriptBundleFiles { get; }

    /// <summary>Content hash of every asset and script bundle by name.</summary>
    public IReadOnlyDictionary<string, Hash128> Hashes { get; }

    /// <summary>Every file written, relative and sorted, as in the file list.</summary>
    public IReadOnlyList<string> Files { get; }

    public string ManifestBundleFile { get; }

    /// <summary>Absolute path of a package-relative path.</summary>
    public string PathOf(string relativePath) => Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Absolute path of an asset bundle's file.</summary>
    public string BundlePath(string bundleName) => PathOf(BundleFiles[bundleName]);

    public string ScriptBundlePath(string bundleName) => PathOf(ScriptBundleFiles[bundleName]);
}
