/*
 * Plays timelines through a director and checks what its graph contains and when it is built. Most
 * tests make a timeline, bind or alter something, step the host and then read the recorded clip
 * calls, the transform or the captured warnings. The log list is filled by the recording clips, so
 * it is cleared just before the step whose calls matter. The last test steps the director directly
 * and measures allocation.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Playables;
using Engine.Tests.Core;
using Engine.Timeline;
using static Engine.Tests.Timeline.TimelineFixtures;

namespace Engine.Tests.Timeline;

/// <summary>What goes into a director's graph, when clips are built again, and bad bindings, times and clips.</summary>
[Collection("Engine")]
public sealed class DirectorBuildTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 0.25f };
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clip_asset_changed_after_the_first_play_is_seen_after_stop_and_play_not_before()
    {
        var (timeline, _, assets) = Recording(log, 2.0, (0.0, 2.0));
        var director = Director(timeline);
        director.Play();
        host.Step();

        // The running graph keeps the value it was built with, so the second step still logs v0 at
        // 0.5. After Stop and Play the graph is built again, and the first step logs v7 at 0.25.
        assets[0].value = 7;
        log.Clear();
        host.Step();
        Assert.Contains("clip:Process@0.5:v0:", log);

        director.Stop();
        director.Play();
        log.Clear();
        host.Step();
        Assert.Contains("clip:Process@0.25:v7:", log);
    }

    [Fact]
    public void Muted_tracks_and_clips_without_length_are_left_out_of_the_graph_with_a_warning_for_the_clip()
    {
        // These pairs are start and end, so the second clip lasts 0 s. CreateClip below takes a
        // start and a duration instead.
        var (timeline, track, _) = Recording(log, 2.0, (0.0, 1.0), (1.0, 1.0));
        var muted = timeline.CreateTrack<RecordingTrack>(null, "Muted");
        muted.muted = true;
        muted.CreateClip(new RecordingAsset { label = "muted", log = log }, 0.0, 1.0);
        var director = Director(timeline);
        using var capture = new LogCapture();

        director.Play();
        host.Step();

        // One input for two clips: the clip without length gets no place in the mixer.
        Assert.Equal(1, Assert.Single(track.mixers).inputCount);
        Assert.Empty(muted.mixers);
        Assert.Equal(1, director.playableGraph.GetOutputCount());
        Assert.DoesNotContain(log, l => l.StartsWith("muted", StringComparison.Ordinal));
        Assert.Single(capture.Warnings, w => w.Contains("track 'Rec'") && w.Contains("lasts 0 s"));
    }

    [Fact]
    public void A_binding_of_the_wrong_kind_plays_unbound_and_is_logged_once()
    {
        var hero = new GameObject("hero");
        hero.transform.localPosition = new Vector3(4f, 0f, 0f);
        var lamp = new GameObject("lamp").AddComponent<Light>();
        var clip = new AnimationClip { name = "x", wrapMode = WrapMode.Once };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 9f));
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        var track = timeline.CreateTrack<AnimationTrack>(null, "Hero");
        track.CreateClip(new AnimationPlayableAsset { clip = clip }, 0.0, 1.0);
        var director = Director(timeline, DirectorWrapMode.Loop);
        // An animation track takes an Animator, so the Light is refused and the track plays
        // unbound.
        director.SetGenericBinding(track, lamp);
        using var capture = new LogCapture();

        director.Play();
        host.Step(3);
        // Builds the graph a second time with the same bad binding, which must not log the warning
        // again.
        director.RebuildGraph();
        host.Step(3);

        Assert.Single(capture.Warnings, w => w.Contains("track 'Hero' takes a Animator") && w.Contains("Light 'lamp'"));
        // The clip would set 9, so the untouched 4 shows that nothing was driven.
        Assert.Equal(4f, hero.transform.localPosition.X);
        Assert.Equal(0, director.playableGraph.GetOutputCount());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-2.0)]
    public void A_time_that_is_not_a_sequence_time_is_taken_as_zero_and_logged(double value)
    {
        var (timeline, _, _) = Recording(log, 2.0, (0.0, 2.0));
        var director = Director(timeline);
        director.Play();
        // Moves the time to 0.5 first, so that a result of 0 cannot be the starting value left
        // unchanged.
        host.Step(2);
        using var capture = new LogCapture();

        director.time = value;

        Assert.Equal(0.0, director.time);
        Assert.Contains(capture.Warnings, w => w.Contains("0 is used"));
        log.Clear();
        // Playback must go on from the replaced time: one step from 0 gives 0.25.
        host.Step();
        Assert.Contains("clip:Process@0.25:v0:", log);
    }

    [Fact]
    public void Overlapping_animation_clips_blend_across_the_overlap()
    {
        var hero = new GameObject("hero");
        var animator = hero.AddComponent<Animator>();
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        var track = timeline.CreateTrack<AnimationTrack>(null, "Hero");
        track.CreateClip(new AnimationPlayableAsset { clip = Constant("two", 2f) }, 0.0, 2.0);
        // Runs from 1 to 3 and so overlaps the first clip between 1 and 2. At 0.5 only the first
        // plays and X is 2, at 1.5 both weigh half and X is (2 + 6) / 2 = 4, and at 2 only the
        // second is left and X is 6.
        track.CreateClip(new AnimationPlayableAsset { clip = Constant("six", 6f) }, 1.0, 2.0);
        var director = Director(timeline);
        director.SetGenericBinding(track, animator);

        director.Play();
        host.Step(2);
        Assert.Equal(2f, hero.transform.localPosition.X, 4);
        host.Step(4);
        Assert.Equal(4f, hero.transform.localPosition.X, 4);
        host.Step(2);
        Assert.Equal(6f, hero.transform.localPosition.X, 4);

        static AnimationClip Constant(string name, float x)
        {
            var clip = new AnimationClip { name = name, wrapMode = WrapMode.Once };
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 2f, x));
            return clip;
        }
    }

    [Fact]
    public void Steady_playback_of_fifty_tracks_allocates_nothing_per_frame()
    {
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        for (var t = 0; t < 50; t++)
        {
            // Starts are staggered by track, so clips keep beginning and ending. The last one
            // starts at 95 + 4 = 99 and ends at 100 s. No log is given to the assets, as recording
            // text would allocate.
            var track = timeline.CreateTrack<RecordingTrack>(null, $"T{t}");
            for (var c = 0; c < 20; c++)
                track.CreateClip(new RecordingAsset { label = $"{t}.{c}" }, c * 5 + t % 5, 1.0);
        }
        var director = Director(timeline, DirectorWrapMode.Loop);
        director.Play();
        // Warm-up: 2100 steps of 0.05 s make 105 s, more than the 100 s sequence. Every clip and
        // the loop back to the start have thus run once before measuring, and one-time allocations
        // are not counted.
        for (var i = 0; i < 2100; i++)
            director.FrameStep(0.05f);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2100; i++)
            director.FrameStep(0.05f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
