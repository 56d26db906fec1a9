/*
 * Checks two file helpers at their edges: deleting a folder tree that holds a read-only file, and
 * writing a response that has no body.
 */
using Engine.Hosting;

namespace Client.Tests.Download;

[Collection("Engine")]
public sealed class RuntimeAssetHelperTests
{
    [Fact]
    public void DeleteDirectoryRemovesReadOnlyFilesInNestedFolders()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(Engine.Application.persistentDataPath, "tree");
        var inner = Path.Combine(root, "a", "b");
        Directory.CreateDirectory(inner);
        var locked = Path.Combine(inner, "locked.txt");
        File.WriteAllText(locked, "x");
        // Windows refuses to delete a read-only file, so the helper has to clear the attribute in
        // nested folders too.
        File.SetAttributes(locked, FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(root, "top.txt"), "y");

        RuntimeAssetHelper.DeleteDirectory(root);
        // The folder is already gone here; a second call must pass without an exception.
        RuntimeAssetHelper.DeleteDirectory(root);

        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void TryWriteWithoutABodyAnswersFalseAndMakesNoFile()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Engine.Application.persistentDataPath, "x", "y.bin");
        Assert.False(RuntimeAssetHelper.TryWriteWebRequestData(path, null));
        // The request is never sent, so it has no data to write and nothing needs to listen at
        // that address.
        using var request = new Engine.Networking.WebRequest("http://127.0.0.1:1/");
        Assert.False(RuntimeAssetHelper.TryWriteWebRequestData(path, request));
        Assert.False(File.Exists(path));
    }
}
