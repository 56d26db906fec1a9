/*
 * Points the application's package path at a temporary folder and checks how StreamingAssets reads
 * files and answers existence queries there. The constructor sets the path after the field
 * initialisers have created the folder and the headless host. Shared engine state is involved, so
 * the class joins the "Engine" collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class StreamingAssetsTests : IDisposable
{
    private readonly TempFolder package = new();
    private readonly HeadlessHost host = new();

    public StreamingAssetsTests() => Application.SetPaths(package.Path, Application.persistentDataPath);

    public void Dispose()
    {
        host.Dispose();
        package.Dispose();
    }

    [Fact]
    public void ReadAllTextReadsTheWholeFileAsAscii()
    {
        // 16 characters times 65,536 gives 1,048,576, enough to expose a read that stops after one
        // buffer.
        var text = string.Concat(Enumerable.Repeat("0123456789abcdef", 64 * 1024));
        Directory.CreateDirectory(Path.Combine(package.Path, "AssetBundle"));
        File.WriteAllText(Path.Combine(package.Path, "AssetBundle/version.txt"), text);

        Assert.Equal(text, StreamingAssets.ReadAllText("AssetBundle/version.txt"));
    }

    [Fact]
    public void AMissingFileReachesTheCallerAndAPathOutsideThePackageIsRefused()
    {
        using var log = new LogRecorder();
        // The file really exists one level above the package, so the empty result below comes from
        // the path check and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(package.Path)!, "outside.txt"), "secret");

        Assert.Throws<FileNotFoundException>(() => StreamingAssets.ReadAllText("zip_list.txt"));
        Assert.Equal(string.Empty, StreamingAssets.ReadAllText("../outside.txt"));
        Assert.Equal(1, log.Count("[StreamingAssets] Read all text failed, input stream is null, filePath : ../outside.txt", LogType.Error));
        Assert.False(StreamingAssets.Existed("../outside.txt"));
    }

    [Fact]
    public void ExistedListsEachFolderOnce()
    {
        File.WriteAllText(Path.Combine(package.Path, "zip_list.txt"), "");
        Directory.CreateDirectory(Path.Combine(package.Path, "AssetBundle"));
        File.WriteAllText(Path.Combine(package.Path, "AssetBundle/a"), "");
        var before = StreamingAssets.ListingCount;

        Assert.True(StreamingAssets.Existed("zip_list.txt"));
        Assert.False(StreamingAssets.Existed("other.txt"));
        // Both queries concern the root folder, so together they cost one listing, even though the
        // second found nothing.
        Assert.Equal(before + 1, StreamingAssets.ListingCount);
        Assert.True(StreamingAssets.Existed("AssetBundle/a"));
        Assert.False(StreamingAssets.Existed("AssetBundle/b"));
        Assert.False(StreamingAssets.Existed("Missing/x"));
        // AssetBundle adds one listing for its two queries and the absent folder Missing adds
        // another: 1 + 1 + 1 = 3.
        Assert.Equal(before + 3, StreamingAssets.ListingCount);

        File.WriteAllText(Path.Combine(package.Path, "late.txt"), "");
        // The root was listed before this file was written, and the answer still comes from that
        // listing.
        Assert.False(StreamingAssets.Existed("late.txt"));
        Assert.Contains("AssetBundle", StreamingAssets.GetFilesInDir(""));
    }
}
