/*
 * Tests how marker notifications leave a sequence during playback, seeks, loops and rewinds. Each
 * test builds a sequence and a director with the shared fixtures, puts a receiver on the
 * director's object or on a track's bound object, then steps a headless host in quarter-second
 * frames and reads what the receiver heard. Clip callbacks go to the per-test log list instead, so
 * signals and clip evaluation can be checked apart.
 */
using Engine.Hosting;
using Engine.Playables;
using Engine.Timeline;
using static Engine.Tests.Timeline.TimelineFixtures;

namespace Engine.Tests.Timeline;

/// <summary>Signal emitters, seeks and the evaluation of a time set while paused.</summary>
[Collection("Engine")]
public sealed class DirectorMarkerTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 0.25f };
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clip fills all 3 s, so the fixture adds no emitter of its own and Assert.Single sees
    /// just the marker at 1 s. Six frames end at 1.5 s, past it.
    /// </summary>
    [Fact]
    public void A_signal_fires_once_when_playback_crosses_it_and_its_receiver_finds_the_director_as_resolver()
    {
        var (timeline, _, _) = Recording(log, 3.0, (0.0, 3.0));
        var signal = timeline.markerTrack.CreateMarker<SignalEmitter>(1.0);
        var director = Director(timeline);
        var receiver = director.gameObject.AddComponent<NotificationLog>();

        director.Play();
        host.Step(6);

        var (notification, resolver, context) = Assert.Single(receiver.heard);
        Assert.Same(signal, notification);
        Assert.Same(director, resolver);
        Assert.Same(director.gameObject, context);
    }

    /// <summary>
    /// Two frames stop at 0.5 s, so the jump to 2 s passes the marker at 1 s. The log is cleared
    /// after the seek but before stepping: three paused frames then give one Prepare and one
    /// Process, at clip time 2 - 1 = 1.
    /// </summary>
    [Fact]
    public void A_seek_while_paused_does_not_fire_a_signal_it_jumps_over_but_evaluates_the_new_time_once()
    {
        var (timeline, _, _) = Recording(log, 3.0, (1.0, 3.0));
        timeline.markerTrack.CreateMarker<SignalEmitter>(1.0);
        var director = Director(timeline);
        var receiver = director.gameObject.AddComponent<NotificationLog>();
        director.Play();
        host.Step(2);
        director.Pause();

        director.time = 2.0;
        log.Clear();
        host.Step(3);

        Assert.Empty(receiver.heard);
        Assert.Equal(["clip:Prepare@1", "clip:Process@1:v0:"], log);
        Assert.Equal(2.0, director.time);
        Assert.Equal(PlayState.Paused, director.state);
    }

    [Fact]
    public void Markers_of_a_track_notify_its_bound_object_retroactive_ones_fire_on_landing_and_emit_once_survives_loops()
    {
        var (timeline, track, _) = Recording(log, 2.0, (0.0, 2.0));
        var late = track.CreateMarker<SignalEmitter>(0.5);
        late.retroactive = true;
        var once = timeline.markerTrack.CreateMarker<SignalEmitter>(1.5);
        once.emitOnce = true;
        var director = Director(timeline, DirectorWrapMode.Loop);
        var actor = new GameObject("actor").AddComponent<NotificationLog>();
        var own = director.gameObject.AddComponent<NotificationLog>();
        director.SetGenericBinding(track, actor.gameObject);

        // Seeking before Play puts the marker at 0.5 s behind the playhead from the first frame;
        // its retroactive flag makes it fire all the same.
        director.time = 1.0;
        director.Play();
        host.Step();
        Assert.Same(late, Assert.Single(actor.heard).notification);

        // Four seconds from 1 s: the track's marker is crossed at 2.5 s and 4.5 s, the emit-once one at 1.5 s only.
        host.Step(16);
        Assert.Equal(3, actor.heard.Count);
        Assert.Same(once, Assert.Single(own.heard).notification);
        Assert.InRange(director.time, 0.0, 2.0);
    }

    /// <summary>
    /// The second marker is reached at frame 8 and each lap of 1.5 s takes 6 more, so 20 frames
    /// give rewinds at 8, 14 and 20.
    /// </summary>
    [Fact]
    public void A_receiver_that_rewinds_the_director_to_the_first_marker_loops_the_sequence_between_them()
    {
        var (timeline, _, _) = Recording(log, 3.0, (0.0, 3.0));
        timeline.markerTrack.CreateMarker<SignalEmitter>(0.5);
        timeline.markerTrack.CreateMarker<SignalEmitter>(2.0);
        var director = Director(timeline);
        var rewind = director.gameObject.AddComponent<Rewind>();

        director.Play();
        host.Step(20);

        Assert.True(rewind.rewinds >= 3, $"rewound {rewind.rewinds} times");
        Assert.InRange(director.time, 0.5, 2.0);
        Assert.Equal(PlayState.Playing, director.state);
    }

    /// <summary>Sends its director back to the first marker when the second one fires.</summary>
    public sealed class Rewind : MonoBehaviour, INotificationReceiver
    {
        public int rewinds;

        public void OnNotify(Playable origin, INotification notification, object? context)
        {
            var director = (PlayableDirector)origin.GetGraph().GetResolver()!;
            var first = ((TimelineAsset)director.playableAsset!).markerTrack.GetMarkers().First();
            // The first marker must be ignored, or crossing it would count as a rewind to the time
            // it already stands at.
            if (ReferenceEquals(notification, first))
                return;
            rewinds++;
            director.Pause();
            director.time = first.time;
            director.Play();
        }
    }
}
