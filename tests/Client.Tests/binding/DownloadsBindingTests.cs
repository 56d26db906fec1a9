/*
 * Runs Lua chunks in a ScriptState to check that the client's download setting and file helpers
 * can be reached by name from scripts, and that one lookup cannot. DownloadBufferMgr.MinWriteSize
 * is static, so each test instance saves it on construction and Dispose puts it back.
 */
namespace Client.Tests.Binding;

/// <summary>Download buffer settings, file helpers and the editor resource stand-in as scripts see them.</summary>
[Collection("Engine")]
public sealed class DownloadsBindingTests : IDisposable
{
    private readonly ScriptState s = new();
    private readonly int minWriteSize = DownloadBufferMgr.MinWriteSize;

    public void Dispose()
    {
        DownloadBufferMgr.MinWriteSize = minWriteSize;
        s.Dispose();
    }

    [Fact]
    public void Buffer_settings_and_file_helpers_work_from_a_script()
    {
        // Two levels below a unique folder, none of which exist yet, so the script call must
        // create missing parents too; the cleanup climbs two levels from b to delete the unique
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "binding-" + Guid.NewGuid().ToString("N"), "a", "b");
        s.State["dir"] = dir;
        try
        {
            var results = s.Run("""
                DownloadBufferMgr.MinWriteSize = 2048
                RuntimeAssetHelper.InsureDirectory(dir .. "/file.bin")
                return DownloadBufferMgr.MinWriteSize, RuntimeAssetHelper.IntToString(5, "D3"), EditorResourceMgr.IsExistsAsset("b", "a")
                """);
            Assert.Equal(new object?[] { 2048.0, "005", true }, results);
            Assert.Equal(2048, DownloadBufferMgr.MinWriteSize);
            Assert.True(Directory.Exists(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(dir))!, true);
        }
    }

    [Fact]
    public void The_instance_id_lookup_stays_hidden_from_scripts()
    {
        var results = s.Run("return EditorResourceMgr.GetOriginalInstanceId == nil, EditorResourceMgr.SweepOriginalInstanceIdMap ~= nil");
        Assert.Equal(new object?[] { true, true }, results);
    }
}
