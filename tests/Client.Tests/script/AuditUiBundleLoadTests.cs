/*
 * Checks how a review build's UI bundle gets from the package into a loaded AssetBundle, with and
 * without an XOR key. Each test calls Start to lay out the key text and the bundle bytes on disk
 * and raise a headless host over them, then calls AuditUiBundleLoad and inspects what comes back.
 * The constructor makes a separate data and package folder per test, while EncryptMgr,
 * ChannelProfile and the open bundles are shared static state that Dispose has to clear.
 */
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Platform;

namespace Client.Tests.Script;

/// <summary>The review build's UI bundle: found through the alias name in the package, decrypted in memory with the channel's key.</summary>
[Collection("Engine")]
public sealed class AuditUiBundleLoadTests : IDisposable
{
    /// <summary>
    /// Holds both ends of the byte range: bytes that meet the 0 entry (index 1, 6, 11 and so on)
    /// are stored unchanged, and those that meet 255 have all their bits flipped.
    /// </summary>
    private static readonly byte[] Key = [0x5A, 0x00, 0xC3, 0x17, 0xFF];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "audit-ui-" + Guid.NewGuid().ToString("N"));
    private readonly string data;
    private readonly string package;

    public AuditUiBundleLoadTests()
    {
        EncryptMgr.ResetForTests();
        data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        package = Directory.CreateDirectory(Path.Combine(folder, "package")).FullName;
        Directory.CreateDirectory(Path.Combine(package, "scenes"));
        File.WriteAllText(Path.Combine(package, "scenes.json"), """{ "scenes": [ "scenes/Main.json" ] }""");
        File.WriteAllText(Path.Combine(package, "scenes", "Main.json"), HeadlessHost.EmptySceneJson);
    }

    public void Dispose()
    {
        // Bundles are unloaded before the folder holding their files is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        EncryptMgr.ResetForTests();
        ChannelProfile.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    private static byte[] UiBundle() => new BundleWriter("audit_ui").AddText("ui/package.txt", "review package").ToArray();

    private string BundlePath => Path.Combine(package, AuditUiBundleLoad.UiBundleName);

    private HeadlessHost Start(string? keyText, byte[]? stored)
    {
        // A null key text leaves the profile file out altogether, which is how a test runs without
        // a key.
        if (keyText is not null)
            File.WriteAllText(Path.Combine(data, ChannelProfile.FileName), $$"""{ "encryptKey": "{{keyText}}" }""");
        if (stored is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(BundlePath)!);
            File.WriteAllBytes(BundlePath, stored);
        }
        // The profile and bundle have to be on disk before the host starts. The profile is reset
        // afterwards so that the next read takes the key from this data folder.
        var host = new HeadlessHost(new EngineOptions { DataPath = data, PackagePath = package });
        ChannelProfile.ResetForTests();
        return host;
    }

    [Fact]
    public void A_keyed_bundle_is_decrypted_in_memory_and_loaded()
    {
        var plain = UiBundle();
        var stored = plain.Select((b, i) => (byte)(b ^ Key[i % Key.Length])).ToArray();
        using var host = Start(string.Join(",", Key), stored);

        var bundle = AuditUiBundleLoad.LoadUiBundle();

        Assert.NotNull(bundle);
        Assert.Equal("review package", bundle.LoadAsset<TextAsset>("ui/package.txt")!.text);
        // Decrypted in memory only: the packaged file stays as shipped and nothing is written to the data folder.
        Assert.Equal(stored, File.ReadAllBytes(BundlePath));
        Assert.Equal([Path.Combine(data, ChannelProfile.FileName)], Directory.GetFiles(data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_a_key_the_file_is_loaded_as_it_is()
    {
        using var host = Start(null, UiBundle());

        Assert.Equal("review package", AuditUiBundleLoad.LoadUiBundle()!.LoadAsset<TextAsset>("ui/package.txt")!.text);
    }

    /// <summary>
    /// A missing or empty file gives null without an error, while a malformed key gives null and
    /// one error. Entries are counted from 1: "1,,3" splits into 1, nothing and 3, so entry 2 is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", "missing", null)]
    [InlineData("1,2,3", "empty", null)]
    [InlineData("1,,3", "bundle", "Entry 2 of the key text is not a number from 0 to 255.")]
    public void A_missing_or_empty_file_or_a_malformed_key_loads_nothing(string keyText, string file, string? error)
    {
        using var console = new Log.ConsoleCapture();
        // Null makes Start write no file, whereas the empty array makes it write one of zero
        // length.
        using var host = Start(keyText, file switch { "empty" => [], "bundle" => UiBundle(), _ => null });

        Assert.Null(AuditUiBundleLoad.LoadUiBundle());

        var errors = console.Entries.Where(e => e.type == LogType.Error).Select(e => e.message).ToArray();
        if (error is null)
            Assert.Empty(errors);
        else
            Assert.Single(errors, e => e.Contains(error, StringComparison.Ordinal) && !e.Contains(keyText, StringComparison.Ordinal));
    }

    [Fact]
    public void Decrypting_xors_the_array_in_place_from_byte_zero_and_returns_it()
    {
        using var host = Start("7,200", null);
        // With the key 7,200 even indexes meet 7 and odd ones 200: 0^7=7, 0^200=200, 1^7=6,
        // 2^200=202, 255^7=248.
        var bytes = new byte[] { 0, 0, 1, 2, 255 };

        var result = AuditUiBundleLoad.DecryptBytes(bytes);

        Assert.Same(bytes, result);
        Assert.Equal(new byte[] { 7, 200, 6, 202, 248 }, bytes);
    }
}
