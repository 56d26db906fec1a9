/*
 * Writes a small content folder as JSON, packs it with ContentPacker, loads the bundle and checks
 * that an AudioItem comes back with its values and its references resolved. The item points to a
 * clip, a group and two mixer groups by bundle and asset name, so packing, loading and reference
 * lookup are tested in one pass.
 */
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Platform.Audio;

/// <summary>Sound items and groups as packed settings assets: their fields, clips, groups and mixer groups by reference.</summary>
[Collection("Engine")]
public sealed class AudioItemAssetTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "audio-items-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Bundles are unloaded before the host goes and before the folder holding their files is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        host.Dispose();
        Directory.Delete(root, true);
    }

    private void Write(string path, string text)
    {
        // Paths are relative to the content folder, which is the packer's input; the package is
        // written beside it, so output never mixes with input.
        var file = Path.Combine(root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_packed_item_loads_with_its_sub_items_clip_group_and_mixer_group()
    {
        Write("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        Write("scenes/boot.scene.json", """{ "format": 1 }""");
        Write("bundles/sfx/bundle.json", """{ "name": "sfx" }""");
        // The mixer's groups are reached as asset name, slash, group name: "main.mixer/SFX" below
        // is the child called SFX.
        Write("bundles/sfx/main.mixer.json", """{ "master": { "name": "Master", "children": [ { "name": "SFX" }, { "name": "UI", "volume": -3 } ] } }""");
        File.Copy(AudioFixtures.SineOgg, Path.Combine(root, "content/bundles/sfx/tone.ogg"));
        Write("bundles/sfx/ui.asset.json", """{ "type": "Vorlune.AudioGroup", "data": { "eliminationMode": 1, "maxCount": 2, "interval": 0.1 } }""");
        Write("bundles/sfx/click.asset.json", """
            { "type": "Vorlune.AudioItem", "data": {
                "playMode": 2, "volume": 0.5, "delay": 0.25, "maxCount": 3,
                "outputAudioMixerGroup": { "bundle": "sfx", "asset": "main.mixer/SFX" },
                "audioGroup": { "bundle": "sfx", "asset": "ui.asset" },
                "subItems": [
                  { "audioClip": { "bundle": "sfx", "asset": "tone.ogg" }, "weight": 1, "randomPitch": 0.1,
                    "outputAudioMixerGroup": { "bundle": "sfx", "asset": "main.mixer/UI" } },
                  { "audioClip": { "bundle": "sfx", "asset": "tone.ogg" }, "weight": 3 } ] } }
            """);
        var layout = ContentPacker.Pack(Path.Combine(root, "content"), Path.Combine(root, "package"));

        // Assets are asked for without the .json ending: click.asset.json is loaded as
        // "click.asset".
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("sfx"))!;
        var item = bundle.LoadAsset<AudioItem>("click.asset")!;

        // Enum fields are stored as numbers: playMode 2 in the JSON comes back as RandomPick, and
        // eliminationMode 1 further down as StopByLeftTime.
        Assert.Equal((AudioItem.AudioPlayMode.RandomPick, 0.5f, 0.25f, 3), (item.playMode, item.volume, item.Delay, item.maxCount));
        Assert.Equal("SFX", item.outputAudioMixerGroup!.name);
        Assert.Equal(2, item.subItems.Length);
        Assert.Equal(("tone", 1f, 0.1f, "UI"), (item.subItems[0].Clip!.name, item.subItems[0].Weight, item.subItems[0].randomPitch, item.subItems[0].MixerGroup!.name));
        // Omitted fields keep their reset values.
        Assert.Equal((1f, 1f, 0f, null), (item.subItems[1].volume, item.subItems[1].pitch, item.subItems[1].startAt, item.subItems[1].MixerGroup));
        // The two groups were referenced separately, yet must belong to one mixer object; a copy
        // per reference would split its settings.
        Assert.Same(item.outputAudioMixerGroup.audioMixer, item.subItems[0].MixerGroup!.audioMixer);
        Assert.Equal((AudioGroup.EliminationMode.StopByLeftTime, 2), (item.audioGroup!.eliminationMode, item.audioGroup.maxCount));
        Assert.True(item.IsValid());
        // These running counters are not in the JSON and must start at zero, or the first play
        // could be held back by limits.
        Assert.Equal((0, 0, 0f), (item.playingCount, item.index, item.lastTime));
    }
}
