/*
 * Checks the route from JSON mixers and MP3 files through the content packer to loaded assets.
 * Content writes a small content tree below the kit's temporary folder, ContentPacker.Pack turns
 * it into a package, and the first test loads the resulting "audio" bundle. The theory feeds
 * faulty mixers through the same tree and expects the pack itself to throw. Loaded bundles and the
 * log are process-wide state, so the class runs in the "Engine" collection and disposes its kit
 * after each test.
 */
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

/// <summary>Mixers and MP3 clips packed from content and loaded from the bundle.</summary>
[Collection("Engine")]
public sealed class AudioAssetTests : IDisposable
{
    /// <summary>
    /// Music is a leaf and UI sits two levels down, so one mixer covers a volume, a mute flag,
    /// nesting and an exposed name that differs from its group's name.
    /// </summary>
    private const string Mixer = """
        { "master": { "name": "Master", "children": [
            { "name": "Music", "volume": -6 },
            { "name": "SFX", "children": [ { "name": "UI", "mute": true } ] } ] },
          "exposed": { "MusicVolume": "Music" } }
        """;

    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Only the mixer text varies; the scene list, boot scene and MP3 stay valid, so a failing pack
    /// can be put down to the mixer.
    /// </summary>
    private string Content(string mixer)
    {
        var root = kit.PathOf("content");
        AssetTestKit.Write(root, "scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        AssetTestKit.Write(root, "scenes/boot.scene.json", """{ "format": 1 }""");
        AssetTestKit.Write(root, "bundles/audio/bundle.json", """{ "name": "audio" }""");
        AssetTestKit.Write(root, "bundles/audio/main.mixer.json", mixer);
        File.Copy(AudioFixtures.SineMp3, Path.Combine(root, "bundles/audio/tone.mp3"));
        return root;
    }

    [Fact]
    public void A_packed_mixer_loads_with_its_groups_and_exposed_parameters_and_an_MP3_as_a_clip()
    {
        var layout = ContentPacker.Pack(Content(Mixer), kit.PathOf("package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("audio"))!;

        var mixer = bundle.LoadAsset<AudioMixer>("main.mixer")!;
        Assert.Equal(["Master", "Music", "SFX", "UI"], mixer.allGroups.Select(g => g.name));
        Assert.Equal("SFX", mixer.FindGroup("UI")!.parent!.name);
        Assert.True(mixer.FindGroup("UI")!.mute);
        // The exposed name leads to the Music group, whose volume in the JSON is -6.
        Assert.True(mixer.GetFloat("MusicVolume", out var music));
        Assert.Equal(-6f, music);
        Assert.Same(mixer, bundle.LoadAsset("main.mixer", typeof(AudioMixer)));

        var clip = bundle.LoadAsset<AudioClip>("tone.mp3")!;
        Assert.Equal((AudioEncoding.Mp3, 48000), (clip.encoding, clip.frequency));
        Assert.Empty(kit.Errors);
    }

    /// <summary>
    /// Each row breaks one rule: a master must exist, an exposed parameter must point at an
    /// existing group, and group names must be unique across the tree, even between parent and
    /// child.
    /// </summary>
    [Theory]
    [InlineData("""{ "exposed": {} }""", "no \"master\" group")]
    [InlineData("""{ "master": { "name": "Master" }, "exposed": { "X": "Nowhere" } }""", "names no group")]
    [InlineData("""{ "master": { "name": "Master", "children": [ { "name": "Master" } ] } }""", "two groups are named 'Master'")]
    public void A_damaged_mixer_fails_the_pack_naming_the_file(string mixer, string expected)
    {
        var error = Assert.Throws<ContentException>(() => ContentPacker.Pack(Content(mixer), kit.PathOf("package")));
        Assert.Contains("main.mixer.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
