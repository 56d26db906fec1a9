/*
 * Tests a director from Play to Stop: the pose an animation track gives, the order of clip
 * callbacks, pausing and resuming, track bindings and exposed references. The tests drive a
 * headless host frame by frame and compare director state, events and the strings that recording
 * clips write to the shared log. Play builds the graph, and with it the mixers and clip
 * behaviours, so bindings and references are set before it; a binding changed later reaches the
 * clips after a Stop and a new Play.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Playables;
using Engine.Tests.Core;
using Engine.Timeline;
using static Engine.Tests.Timeline.TimelineFixtures;

namespace Engine.Tests.Timeline;

[Collection("Engine")]
public sealed class PlayableDirectorTests : IDisposable
{
    // Quarter-second frames keep every sequence time exact.
    private readonly HeadlessHost host = new() { FrameDelta = 0.25f };
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clip runs from 1 to 2 s and the emitter at 3 s stretches the sequence, leaving a second
    /// in which the end pose must hold. Reading at 0.5, 1.5 and 2.5 s gives x = 0.3 (the object's
    /// own), 0.5 and 1.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.None)]
    public void An_animation_track_poses_its_animator_inside_the_clip_holds_after_it_and_the_end_follows_the_wrap_mode(DirectorWrapMode mode)
    {
        var hero = new GameObject("hero");
        hero.transform.localPosition = new Vector3(0.3f, 0f, 0f);
        var animator = hero.AddComponent<Animator>();
        var move = new AnimationClip { name = "move", wrapMode = WrapMode.Once };
        move.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        var track = timeline.CreateTrack<AnimationTrack>(null, "Hero");
        track.CreateClip(new AnimationPlayableAsset { clip = move }, 1.0, 1.0);
        timeline.markerTrack.CreateMarker<SignalEmitter>(3.0);
        var director = Director(timeline, mode);
        director.SetGenericBinding(track, hero);
        var stops = 0;
        director.stopped += _ => stops++;

        director.Play();
        host.Step(2);
        Assert.Equal(0.5, director.time);
        Assert.Equal(0.3f, hero.transform.localPosition.X, 5);
        host.Step(4);
        Assert.Equal(0.5f, hero.transform.localPosition.X, 4);
        host.Step(4);
        Assert.Equal(1f, hero.transform.localPosition.X, 4);

        // Three frames from 2.5 s would reach 3.25 s, so the end is passed. Hold clamps to 3 s and
        // goes on playing; None stops, which resets the time and invalidates the graph.
        host.Step(3);
        if (mode == DirectorWrapMode.Hold)
        {
            Assert.Equal(PlayState.Playing, director.state);
            Assert.Equal(3.0, director.time);
            Assert.Equal(0, stops);
        }
        else
        {
            Assert.Equal(PlayState.Paused, director.state);
            Assert.Equal(0.0, director.time);
            Assert.False(director.playableGraph.IsValid());
            // Two further frames show that stopped is not raised again.
            host.Step(2);
            Assert.Equal(1, stops);
        }
    }

    /// <summary>
    /// Logged times are clip time: the clip starts at 1 s, so the fourth frame logs Play@0. The
    /// eighth lands on the clip's end at 2 s, which no longer counts as inside, so it logs Pause@1
    /// without Prepare or Process. Stop sends Pause once more, although the clip has been left,
    /// before GraphStop and Destroy.
    /// </summary>
    [Fact]
    public void Clip_behaviours_hear_graph_start_play_on_entering_frames_while_active_pause_on_leaving_and_stop_then_destroy()
    {
        var (timeline, _, _) = Recording(log, 3.0, (1.0, 2.0));
        var director = Director(timeline);

        director.Play();
        Assert.Equal(["clip:GraphStart"], log);
        host.Step(8);
        Assert.Equal(
            [
                "clip:GraphStart",
                "clip:Play@0", "clip:Prepare@0", "clip:Process@0:v0:",
                "clip:Prepare@0.25", "clip:Process@0.25:v0:",
                "clip:Prepare@0.5", "clip:Process@0.5:v0:",
                "clip:Prepare@0.75", "clip:Process@0.75:v0:",
                "clip:Pause@1",
            ],
            log);

        log.Clear();
        director.Stop();
        Assert.Equal(["clip:Pause@1", "clip:GraphStop", "clip:Destroy"], log);
    }

    [Fact]
    public void Pause_tells_every_clip_even_one_not_yet_active_and_resuming_inside_a_clip_plays_it()
    {
        var (timeline, _, _) = Recording(log, 4.0, (1.0, 2.0), (3.0, 4.0));
        var director = Director(timeline);
        var events = new List<string>();
        director.played += _ => events.Add("played");
        director.paused += _ => events.Add("paused");

        director.Play();
        host.Step(2);
        // Drops GraphStart, so that the next check sees Pause alone. Both clips get it although
        // neither has begun at 0.5 s.
        log.Clear();
        director.Pause();
        Assert.Equal(["clip0:Pause@0", "clip1:Pause@0"], log);
        host.Step(4);
        Assert.Equal(0.5, director.time);

        director.time = 1.5;
        director.Resume();
        log.Clear();
        // One frame moves from 1.5 to 1.75 s, which is 0.75 in the first clip. Resume raises
        // played just as Play does.
        host.Step();
        Assert.Equal(["clip0:Play@0.75", "clip0:Prepare@0.75", "clip0:Process@0.75:v0:"], log);
        Assert.Equal(["played", "paused", "played"], events);
    }

    [Fact]
    public void The_track_mixer_gets_owner_count_and_the_binding_set_before_play_and_a_later_binding_waits_for_the_next_graph()
    {
        var (timeline, track, assets) = Recording(log, 2.0, (0.0, 1.0), (1.0, 2.0));
        var director = Director(timeline);
        var first = new GameObject("first");
        var second = new GameObject("second");
        director.SetGenericBinding(track, first.transform);

        director.Play();
        var (owner, count, binding) = Assert.Single(track.mixers);
        Assert.Same(director.gameObject, owner);
        Assert.Equal(2, count);
        Assert.Same(first.transform, binding);
        host.Step();
        Assert.Contains("clip0:Process@0.25:v0:first", log);

        // The running graph keeps handing clips the object bound when it was built. Stop and Play
        // build a second graph, whose mixer is recorded at index 1.
        director.SetGenericBinding(track, second);
        log.Clear();
        host.Step();
        Assert.Contains("clip0:Process@0.5:v0:first", log);

        director.Stop();
        director.Play();
        Assert.Same(second, track.mixers[1].binding);
        log.Clear();
        host.Step();
        Assert.Contains("clip0:Process@0.25:v0:second", log);
        Assert.Same(second, director.GetGenericBinding(track));
        Assert.Same(second, assets[0].lastBehaviour!.lastPlayerData);
    }

    [Fact]
    public void Exposed_references_resolve_through_the_director_and_an_unknown_name_gives_the_default()
    {
        var (timeline, _, assets) = Recording(log, 1.0, (0.0, 1.0));
        var director = Director(timeline);
        var role = new GameObject("role");
        var fallback = new GameObject("fallback");
        // Set before Play, because the clip resolves its reference while its playable is being
        // created.
        director.SetReferenceValue("role", role);
        assets[0].role = new ExposedReference<GameObject>("role", fallback);

        director.Play();
        Assert.Same(role, assets[0].lastBehaviour!.role);
        Assert.Same(role, new ExposedReference<GameObject>("role", fallback).Resolve(director));
        Assert.Same(fallback, new ExposedReference<GameObject>("nobody", fallback).Resolve(director));
        // The name holds a GameObject, but a reference typed as Transform resolves to that
        // object's transform.
        Assert.Same(role.transform, new ExposedReference<Transform>("role").Resolve(director));
        Assert.Same(director.playableGraph.GetResolver(), director);

        director.ClearReferenceValue("role");
        Assert.Same(fallback, new ExposedReference<GameObject>("role", fallback).Resolve(director));
        director.GetReferenceValue("role", out var known);
        Assert.False(known);
    }
}
