/*
 * Builds a one-second timeline in C#, then lets Lua bind, play, pause, seek and resume it while
 * the host steps frames of 0.25 seconds. The animated x position equals the director's time, so
 * each position check is also a check on playback time. The stops counter is a global, because the
 * listener outlives the chunk that adds it.
 */
using Engine;
using Engine.Hosting;
using Engine.Timeline;
using Lua;

namespace Client.Tests.Binding;

/// <summary>Directors, sequences, tracks and clips as cutscene scripts drive them.</summary>
[Collection("Engine")]
public sealed class TimelineBindingTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 0.25f };
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_walk_the_tracks_bind_mute_seek_and_hear_the_director_stop()
    {
        var timeline = ScriptableObject.CreateInstance<TimelineAsset>();
        timeline.name = "intro";
        var hero = timeline.CreateTrack<AnimationTrack>(null, "Hero");
        var step = new AnimationClip { name = "step", wrapMode = WrapMode.Once };
        step.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        hero.CreateClip(new AnimationPlayableAsset { clip = step }, 0.0, 1.0).displayName = "step";
        timeline.CreateTrack<AnimationTrack>(hero, "Shadow");
        var director = new GameObject("cutscene").AddComponent<PlayableDirector>();
        // Leaves the start to the script's Play call.
        director.playOnAwake = false;
        director.playableAsset = timeline;
        new GameObject("actor").AddComponent<Animator>();

        // GetOutputTrack and GetRootTrack count from 0, but GetClips returns a list that Lua
        // indexes from 1. Hero is bound to the GameObject, not to its Animator. Mode None makes
        // the director stop at the end instead of holding or looping.
        var results = s.Run("""
            local director = Engine.GameObject.Find("cutscene"):GetComponent(typeof(Engine.Timeline.PlayableDirector))
            local sequence = director.playableAsset
            local names = {}
            for i = 0, sequence.outputTrackCount - 1 do
                local track = sequence:GetOutputTrack(i)
                names[#names + 1] = track.name
                if track.name == "Shadow" then track.muted = true end
            end
            local hero = sequence:GetRootTrack(0)
            local clip = hero:GetClips()[1]
            director:SetGenericBinding(hero, Engine.GameObject.Find("actor"))
            director.extrapolationMode = Engine.Timeline.DirectorWrapMode.None
            stops = 0
            director.stopped:Add(function(d) stops = stops + 1 end)
            director:Play()
            return table.concat(names, ","), clip.displayName, clip.duration, sequence.duration,
                   director.state == Engine.Playables.PlayState.Playing
            """);
        Assert.Equal(new object?[] { "Hero,Shadow", "step", 1.0, 1.0, true }, results);
        Assert.True(timeline.GetOutputTrack(1).muted);

        // Two frames of 0.25 seconds bring the time to 0.5.
        host.Step(2);
        Assert.Equal(0.5f, GameObject.Find("actor")!.transform.localPosition.X, 4);
        s.Run("Engine.GameObject.Find('cutscene'):GetComponent(typeof(Engine.Timeline.PlayableDirector)):Pause()");
        s.Run("Engine.GameObject.Find('cutscene'):GetComponent(typeof(Engine.Timeline.PlayableDirector)).time = 0.75");
        // While paused, a frame applies the new time of 0.75 without advancing it.
        host.Step();
        Assert.Equal(0.75f, GameObject.Find("actor")!.transform.localPosition.X, 4);
        s.Run("Engine.GameObject.Find('cutscene'):GetComponent(typeof(Engine.Timeline.PlayableDirector)):Resume()");
        // The first frame reaches the end at 1.0; the director then stops, which raises stopped
        // once and returns its time to 0.
        host.Step(2);

        Assert.Equal(new object?[] { 1.0, 0.0 }, s.Run("""
            local director = Engine.GameObject.Find("cutscene"):GetComponent(typeof(Engine.Timeline.PlayableDirector))
            return stops, director.time
            """));
    }
}
