/*
 * Tests the way of a sequence from JSON through the content packer and a bundle to a loaded
 * timeline, and how a director is kept in a scene template. The Add helper writes JSON to the
 * kit's folder and packs it; saving the writer and opening the bundle then lets LoadAsset build
 * the timeline. Failures surface at two stages: the packer throws on malformed members, while
 * unknown track types and missing assets come up at load as logged errors or warnings. The last
 * two tests bypass the packer, one by adding a live timeline to the writer and one by reading
 * scene JSON directly.
 */
using Engine.Assets.Building;
using Engine.Playables;
using Engine.Tests.Assets;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>Sequences packed from ".timeline.json", and directors saved with templates.</summary>
[Collection("Engine")]
public sealed class TimelineAssetTests : IDisposable
{
    /// <summary>
    /// One curve that moves local x from 0 to 1 over a second, so the pose half way is 0.5.
    /// </summary>
    private const string Step = """
        { "wrapMode": "Once", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 1]] } ] }
        """;

    /// <summary>
    /// The Hero clip gives no duration, so loading has to supply one. Voice is a muted child track
    /// that sets start, duration, clipIn and timeScale to four different roles, so a mix-up between
    /// start, duration and clipIn would show in the values read back.
    /// </summary>
    private const string Sequence = """
        {
          "tracks": [
            { "type": "Engine.Timeline.AnimationTrack", "name": "Hero",
              "clips": [ { "start": 1, "displayName": "step",
                           "asset": { "type": "Engine.Timeline.AnimationPlayableAsset", "fields": { "clip": { "bundle": "", "asset": "step.anim" } } } } ],
              "children": [
                { "type": "Engine.Tests.Timeline.RecordingTrack", "name": "Voice", "muted": true,
                  "clips": [ { "start": 0.5, "duration": 2, "clipIn": 0.25, "timeScale": 2,
                               "asset": { "type": "Engine.Tests.Timeline.RecordingAsset", "fields": { "value": 3, "role": { "exposed": "role" } } } } ],
                  "markers": [ { "type": "Engine.Timeline.SignalEmitter", "time": 2, "fields": { "retroactive": true } } ] } ] }
          ],
          "markers": [ { "type": "Engine.Timeline.SignalEmitter", "time": 4, "fields": { "emitOnce": true } } ]
        }
        """;

    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void A_packed_sequence_loads_its_tracks_clips_markers_and_exposed_references_and_a_director_plays_it()
    {
        var writer = new BundleWriter("cg");
        Add(writer, "assets/cg/step.anim.json", Step);
        Add(writer, "assets/cg/intro.timeline.json", Sequence);
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer))!;

        var timeline = bundle.LoadAsset<TimelineAsset>("intro.timeline")!;

        Assert.Equal("intro", timeline.name);
        // The clips end at 2 and 2.5 s, so the length of 4 s comes from the marker at the end.
        Assert.Equal(4.0, timeline.duration);
        var hero = Assert.IsType<AnimationTrack>(timeline.GetRootTrack(0));
        var step = Assert.Single(hero.GetClips());
        // The duration of 1 s is not in the JSON; it matches the animation's last key at 1 s, and
        // the end follows as 1 + 1.
        Assert.Equal((1.0, 1.0, 2.0, "step"), (step.start, step.duration, step.end, step.displayName));
        Assert.Equal("step", step.animationClip!.name);
        Assert.False(step.hasCurves);
        var voice = Assert.IsType<RecordingTrack>(Assert.Single(hero.GetChildTracks()));
        Assert.True(voice.muted && voice.isSubTrack);
        Assert.Same(hero, voice.parent);
        Assert.Same(timeline, voice.timelineAsset);
        var line = Assert.Single(voice.GetClips());
        Assert.Equal((0.5, 2.0, 0.25, 2.0), (line.start, line.duration, line.clipIn, line.timeScale));
        var recording = Assert.IsType<RecordingAsset>(line.asset);
        Assert.Equal(3, recording.value);
        Assert.Equal("role", recording.role.exposedName.name);
        Assert.True(Assert.IsType<SignalEmitter>(Assert.Single(voice.GetMarkers())).retroactive);
        Assert.True(Assert.IsType<SignalEmitter>(Assert.Single(timeline.markerTrack.GetMarkers())).emitOnce);
        // Outputs list a parent before its child and include the muted track, while the marker
        // track gets no entry.
        Assert.Equal(["Hero", "Voice"], timeline.outputs.Select(o => o.streamName));
        // Voice reports GameObject, the type named by the binding attribute on RecordingTrack.
        Assert.Equal([typeof(Animator), typeof(GameObject)], timeline.outputs.Select(o => o.outputTargetType));
        Assert.Same(voice, timeline.outputs.Last().sourceObject);

        var actor = new GameObject("actor").AddComponent<Animator>();
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.playableAsset = timeline;
        director.SetGenericBinding(hero, actor.gameObject);
        director.Play();
        // Ninety frames at a sixtieth of a second reach 1.5 s, half way through the clip that runs
        // from 1 to 2 s.
        kit.Host.Step(90);
        Assert.Equal(0.5f, actor.transform.localPosition.X, 2);
    }

    /// <summary>
    /// Packing accepts the made-up type because the JSON has the right shape. The type is looked up
    /// at load, which returns null and logs the name together with its path in the JSON.
    /// </summary>
    [Fact]
    public void An_unregistered_track_type_fails_the_load_naming_the_type()
    {
        var writer = new BundleWriter("cg");
        Add(writer, "assets/cg/bad.timeline.json", """{ "tracks": [ { "type": "NoSuchTrack", "name": "x" } ] }""");
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer))!;

        Assert.Null(bundle.LoadAsset<TimelineAsset>("bad.timeline"));
        Assert.Contains(kit.Errors, e => e.Contains("'NoSuchTrack' is not a registered track type") && e.Contains("tracks[0].type"));
    }

    /// <summary>
    /// A clip can lose its asset in two ways here: an inline animation asset whose clip field names
    /// a missing animation, or a direct reference to a missing asset. Each drops its own clip with
    /// a warning, and LoadAsset still returns the timeline with the third clip.
    /// </summary>
    [Fact]
    public void A_clip_whose_asset_is_missing_is_skipped_and_logged_and_the_rest_loads()
    {
        var writer = new BundleWriter("cg");
        Add(writer, "assets/cg/gaps.timeline.json", """
            { "tracks": [ { "type": "Engine.Timeline.AnimationTrack", "name": "Hero", "clips": [
                { "start": 0, "duration": 1, "displayName": "gone",
                  "asset": { "type": "Engine.Timeline.AnimationPlayableAsset", "fields": { "clip": { "bundle": "", "asset": "nowhere.anim" } } } },
                { "start": 1, "duration": 1, "displayName": "setting", "asset": { "bundle": "", "asset": "missing.asset" } },
                { "start": 2, "duration": 1, "displayName": "kept", "asset": { "type": "Engine.Tests.Timeline.RecordingAsset" } } ] } ] }
            """);
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer))!;

        var timeline = bundle.LoadAsset<TimelineAsset>("gaps.timeline")!;

        Assert.Equal(["kept"], timeline.GetRootTrack(0).GetClips().Select(c => c.displayName));
        Assert.Contains(kit.Log, e => e.Type == LogType.Warning && e.Message.Contains("'gone'") && e.Message.Contains("skipped"));
        Assert.Contains(kit.Log, e => e.Type == LogType.Warning && e.Message.Contains("'setting'") && e.Message.Contains("skipped"));
    }

    /// <summary>
    /// The packer checks members and value kinds, not whether a type exists, so the expected
    /// messages point at the bad member and not at the types T and M. Paths use zero-based indexes:
    /// tracks[0].clips[0].start is the start of the first clip on the first track.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracks": [ { "name": "x" } ] }""", "tracks[0].type: missing")]
    [InlineData("""{ "tracks": [ { "type": "T", "clips": [ { "start": "soon" } ] } ] }""", "tracks[0].clips[0].start")]
    [InlineData("""{ "tracks": [ { "type": "T", "colour": 1 } ] }""", "unknown member 'colour'")]
    [InlineData("""{ "markers": [ { "type": "M", "time": [1] } ] }""", "markers[0].time")]
    [InlineData("""{ "tracks": [ { "type": "T", "clips": [ { "asset": 5 } ] } ] }""", "tracks[0].clips[0].asset")]
    public void A_malformed_sequence_fails_the_packer_naming_file_and_member(string json, string member)
    {
        var error = Assert.Throws<ContentException>(() => Add(new BundleWriter("bad"), "assets/bad/x.timeline.json", json));

        Assert.Contains("x.timeline.json", error.Message);
        Assert.Contains(member, error.Message);
    }

    /// <summary>
    /// The live timeline goes into the writer under a name without .json, so this covers the
    /// writer's own serialization of nested tracks, clip assets, markers and exposed names.
    /// </summary>
    [Fact]
    public void A_sequence_written_by_the_bundle_writer_reads_back_the_same()
    {
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        var group = timeline.CreateTrack<RecordingTrack>(null, "Group");
        var child = timeline.CreateTrack<RecordingTrack>(group, "Child");
        var clip = child.CreateClip(new RecordingAsset { value = 5, role = new ExposedReference<GameObject>("who") }, 1.0, 2.0);
        clip.timeScale = 0.5;
        child.CreateMarker<SignalEmitter>(2.5).emitOnce = true;
        var bundle = AssetBundle.LoadFromFile(kit.Save(new BundleWriter("cg").Add("assets/cg/saved.timeline", timeline)))!;

        var loaded = bundle.LoadAsset<TimelineAsset>("saved.timeline")!;

        var track = loaded.GetRootTrack(0).GetChildTracks().Single();
        Assert.Equal("Group/Child", track.Path);
        var read = track.GetClips().Single();
        Assert.Equal((1.0, 2.0, 0.5), (read.start, read.duration, read.timeScale));
        Assert.Equal(5, ((RecordingAsset)read.asset!).value);
        Assert.Equal("who", ((RecordingAsset)read.asset!).role.exposedName.name);
        Assert.True(((SignalEmitter)track.GetMarkers().Single()).emitOnce);
        // The clip ends at 1 + 2 = 3 s, later than the marker at 2.5 s. Its time scale of 0.5 does
        // not stretch that span.
        Assert.Equal(3.0, loaded.duration);
    }

    /// <summary>
    /// Bindings are stored by track path. That is why the director can answer for a timeline built
    /// afterwards and never assigned to it: the lookup needs just a track whose path is
    /// Group/Child, so renaming or moving a track would lose its binding.
    /// </summary>
    [Fact]
    public void A_director_keeps_its_bindings_and_exposed_references_in_its_template_and_copies()
    {
        var json = """
            { "format": 1, "objects": [ { "id": 1, "name": "Cutscene", "components": [
                { "id": 2, "type": "Engine.Timeline.PlayableDirector", "fields": {
                    "playOnAwake": false, "extrapolationMode": "Loop",
                    "bindings": [ { "track": "Group/Child", "value": { "ref": 3 } } ],
                    "exposedReferences": [ { "name": "who", "value": { "ref": 4 } } ] } } ],
              "children": [ { "id": 3, "name": "Actor" }, { "id": 4, "name": "Role" } ] } ] }
            """;
        var template = Engine.Serialization.SceneJson.Read(json).Single();
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        var child = timeline.CreateTrack<RecordingTrack>(timeline.CreateTrack<RecordingTrack>(null, "Group"), "Child");

        var copy = Object.Instantiate(template);
        var director = copy.GetComponent<PlayableDirector>()!;

        Assert.Equal(DirectorWrapMode.Loop, director.extrapolationMode);
        // Refs 3 and 4 point at children inside the template. Instantiate has to redirect them to
        // the copy's own children, which comparing with objects found under the copy proves.
        Assert.Same(copy.transform.Find("Actor")!.gameObject, director.GetGenericBinding(child));
        Assert.Same(copy.transform.Find("Role")!.gameObject, director.GetReferenceValue("who", out var known));
        Assert.True(known);
        // Writing the copy, not the template, shows that both tables survive instantiation in a
        // form that can be saved again.
        var written = Engine.Serialization.SceneJson.Write([copy]);
        Assert.Contains("\"track\": \"Group/Child\"", written);
        Assert.Contains("\"exposedReferences\"", written);
    }

    /// <summary>
    /// The packer reads from disk, so the JSON first goes to a file in the kit's folder. Only the
    /// file name of the asset path is used there, so two assets with the same file name in one test
    /// would overwrite each other. A malformed sequence makes this call throw ContentException.
    /// </summary>
    private void Add(BundleWriter writer, string assetPath, string json)
    {
        var file = kit.PathOf(Path.GetFileName(assetPath));
        File.WriteAllText(file, json);
        ContentPacker.AddAsset(writer, assetPath, file, kit.Folder);
    }
}
