/*
 * Plays a generated clip from Lua through a mixer group and checks position, routing and volume
 * after stepping the host. The constructor connects an audio pump to an output that counts the
 * frames it receives, so playback is measured without a sound device. Values that a later chunk
 * reads are Lua globals, because locals end with their chunk. A second test covers sound items and
 * the controller that does nothing.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>Audio as scripts see it: a source on a clip, routed through a mixer group, played on the host's clock.</summary>
[Collection("Engine")]
public sealed class AudioBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();
    private readonly NullAudioOutput output = new();

    /// <summary>
    /// The pump has to be attached before the host steps, or the output would receive no frames to
    /// count.
    /// </summary>
    public AudioBindingTests() => host.Audio = new AudioPump(output);

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_plays_a_clip_through_a_group_and_reads_back_where_it_is()
    {
        s.Run("""
            local mixer = Engine.AudioMixer.FromJson("main", '{ "master": { "name": "Master", "children": [ { "name": "Music", "volume": -6 } ] }, "exposed": { "MusicVolume": "Music" } }')
            local go = Engine.GameObject.New("Speaker")
            go:AddComponent(typeof(Engine.AudioListener))
            src = go:AddComponent(typeof(Engine.AudioSource))
            src.clip = Engine.AudioClip.Create("tone", 48000, 1, 48000, false)
            src.outputAudioMixerGroup = mixer:FindGroup("Music")
            src.volume = 0.5
            src.loop = true
            src:Play()
            setOk = mixer:SetFloat("MusicVolume", -12)
            local found
            found, musicDb = mixer:GetFloat("MusicVolume")
            group = src.outputAudioMixerGroup
            """);

        host.Step(30);

        var results = s.Run("""
            return src.isPlaying, src.time, src.clip.length, setOk, musicDb, group.name, group.parent.name,
                Engine.AudioSettings.outputSampleRate
            """);
        Assert.Equal(true, results[0]);
        // Thirty host steps make half a second of playback; the range allows one sample, 1/48000
        // second, either way.
        Assert.InRange((double)results[1]!, 0.5 - 1.0 / 48000, 0.5 + 1.0 / 48000);
        // The clip's 48000 samples at 48000 Hz last 1.0 second, and the group volume reads -12
        // because SetFloat replaced the -6 from the JSON.
        Assert.Equal(new object?[] { 1.0, true, -12.0, "Music", "Master", 48000.0 }, results[2..]);
        // Half a second at 48000 Hz is 24000 frames.
        Assert.Equal(24000, output.FramesReceived);

        s.Run("src:Stop()");
        host.Step(1);
        Assert.Equal(false, s.Run("return src.isPlaying")[0]);
    }

    [Fact]
    public void Scripts_make_sound_items_and_ask_the_no_op_controller()
    {
        var results = s.Run("""
            local item = Vorlune.AudioItem.New()
            item:Reset()
            local dummy = Vorlune.AudioDummyController.Default
            dummy:Stop()
            dummy:Play()
            return item:IsValid(), item.Delay, dummy.IsPlaying, dummy.LeftTime, dummy:WaitFinish()
            """);

        // Play leaves the dummy not playing, and the nil from WaitFinish arrives as null.
        Assert.Equal(new object?[] { true, 0.0, false, 0.0, null }, results);
    }
}
