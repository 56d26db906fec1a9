/*
 * Packs the sample content into a temporary folder, loads its audio bundle and checks what the
 * shipped sounds do once mixed. Each test gets a fresh fixture and bundle: it plays items through
 * AudioManager, steps the host by seconds, then measures loudness in the recorded mix. Times given
 * to Rms count from the start of that mix, so a window must already have been stepped through
 * before it is read.
 */
using Engine;
using Engine.Assets.Building;
using Vorlune;

namespace Client.Tests.Platform.Audio;

/// <summary>The sample's sounds (content/bundles/audio) packed as shipped and played through the sound manager.</summary>
[Collection("Engine")]
public sealed class SampleSoundsTests : IDisposable
{
    private readonly string package = Path.Combine(Path.GetTempPath(), "sample-sounds-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the sound manager are
    /// live before the bundle is loaded.
    /// </summary>
    private readonly SoundFixture sound = new();
    private readonly AssetBundle bundle;

    public SampleSoundsTests()
    {
        var layout = ContentPacker.Pack(SampleContent.Folder(), package);
        bundle = AssetBundle.LoadFromFile(layout.BundlePath("audio"))!;
    }

    public void Dispose()
    {
        // Bundles go first, while the host still runs and before the folder they came from is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        sound.Dispose();
        Directory.Delete(package, recursive: true);
    }

    [Fact]
    public void The_wind_loops_on_the_music_group_following_the_camera_and_the_music_volume_silences_it()
    {
        var wind = bundle.LoadAsset<AudioItem>("ambient_wind.asset")!;
        var mixer = bundle.LoadAsset<AudioMixer>("master.mixer")!;
        Assert.Same(mixer.FindGroup("Music"), wind.outputAudioMixerGroup);
        var camera = new GameObject("Main Camera").transform;
        camera.position = new System.Numerics.Vector3(4, 2, 0);

        var player = AudioManager.Play(wind, camera);
        sound.Seconds(7);

        // Round the two clips and back, through their 1 s fades: never silent over half a second.
        for (var t = 0.5; t < 7; t += 0.5)
            Assert.True(sound.Rms(t, t + 0.5) > 0.01, $"the wind is at {sound.Rms(t, t + 0.5)} from {t} s");
        Assert.Equal(camera.position, ((AudioSequenceController)player).source.transform.position);

        Assert.True(mixer.SetFloat("MusicVolume", AudioMixer.SilentDb));
        // The mix holds two floats per frame, so halving the count gives frames and dividing by
        // the rate gives the present time in seconds.
        var at = sound.Mix.Count / 2 / (double)AudioRenderer.SampleRate;
        sound.Seconds(0.5);
        Assert.True(sound.Rms(at + 0.1, at + 0.5) < 1e-6);
        // Still playing, so the silence comes from the mixer's volume and not from a stopped
        // player.
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void The_click_picks_one_of_two_and_its_group_keeps_two_at_once_by_stopping_the_one_nearest_its_end()
    {
        var click = bundle.LoadAsset<AudioItem>("ui_click.asset")!;
        Assert.Equal(("UI", 2, AudioGroup.EliminationMode.StopByLeftTime), (click.outputAudioMixerGroup!.name, click.audioGroup!.maxCount, click.audioGroup.eliminationMode));

        var first = AudioManager.Play(click);
        var second = AudioManager.Play(click);
        var third = AudioManager.Play(click);

        Assert.IsType<AudioSingleController>(third);
        // Either of the first two may be the one stopped, as it depends on the clips picked, so
        // only the number stopped is checked.
        Assert.Equal(1, new[] { first, second }.Count(p => !p.IsPlaying));
        sound.Seconds(0.3);
        Assert.True(sound.Rms(0, 0.06) > 0.01);
        Assert.Equal(0, click.playingCount);
    }

    [Fact]
    public void The_chime_plays_its_three_notes_in_turn()
    {
        var chime = bundle.LoadAsset<AudioItem>("chime.asset")!;
        var notes = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var player = (AudioSingleController)AudioManager.Play(chime);
            notes.Add(player.source.clip!.name);
            sound.Seconds(0.5);
        }

        // The fourth play wraps round to the first note.
        Assert.Equal(["note1", "note2", "note3", "note1"], notes);
        Assert.InRange(sound.Rms(0.05, 0.25), 0.1, 0.3);
    }
}
