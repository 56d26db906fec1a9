using System.IO.Compression;
using System.Text;
using Engine.Assets.Building;

namespace Packer;

/// <summary>
/// The first-launch files of the package: one zip archive per asset bundle under "FirstLaunch/", each holding the
/// bundle file under its package path ("AssetBundle/..."), and "zip_list.txt" naming every archive with its file, one
/// "archive file" line each. The client unpacks them into the bundle cache on its first launch. Also the font bundle
/// "AgentAssets/zipttf" with the font "SIMHEI" for the unpacking view, made from the system's CJK font when it is
/// installed. Archive bytes depend only on the bundle bytes (fixed entry times), so builds stay repeatable.
/// </summary>
internal static class FirstLaunchArchives
{
    public const string ZipListFile = "zip_list.txt";
    public const string ArchiveFolder = "FirstLaunch";
    public const string FontBundleFile = "AgentAssets/zipttf";
    public const string FontAssetPath = "assets/agentassets/simhei.ttc";
    public const string SystemCjkFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Adds the archives of the bundles <paramref name="built"/> wrote, and the zip list, to <paramref name="builder"/>.</summary>
    public static int AddArchives(PackageBuilder builder, PackageLayout built)
    {
        var list = new StringBuilder();
        foreach (var (name, file) in built.BundleFiles.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var archive = $"{ArchiveFolder}/{name.Replace('/', '_')}.zip";
            builder.AddFile(archive, Zip(file, File.ReadAllBytes(built.PathOf(file))));
            list.Append(archive).Append(' ').Append(file).Append('\n');
        }
        builder.AddFile(ZipListFile, Encoding.ASCII.GetBytes(list.ToString()));
        return built.BundleFiles.Count;
    }

    /// <summary>Adds the font bundle when <paramref name="fontFile"/> exists; false when it does not.</summary>
    public static bool AddFontBundle(PackageBuilder builder, string fontFile = SystemCjkFont)
    {
        if (!File.Exists(fontFile))
            return false;
        var bundle = new BundleWriter("zipttf").AddFont(FontAssetPath, File.ReadAllBytes(fontFile));
        builder.AddFile(FontBundleFile, bundle.ToArray());
        return true;
    }

    private static byte[] Zip(string entryName, byte[] data)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var stream = entry.Open();
            stream.Write(data);
        }
        return output.ToArray();
    }
}
