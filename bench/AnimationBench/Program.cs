/*
 * Times four ways of driving animation, one after another, and prints each beside a baseline and
 * its goal. Animators come first, then playable graphs on the same skeletons, then a graph of
 * script nodes, then a timeline sequence played by a director. Each section builds its objects,
 * runs untimed warm-up frames and hands a frame function to Measure, which returns the median time
 * and the mean allocation. The local functions at the end work on the arrays built above them, so
 * those must be filled before a frame function is called.
 */
using System.Diagnostics;
using System.Numerics;
using BenchAccess;
using Engine;
using Engine.Hosting;
using Engine.Playables;
using Engine.Timeline;

// 200 animators of 30-bone skeletons on the null device, each cross-fading between two clips of 90 curves (per bone:
// position x, rotation y, rotation w), against a baseline that evaluates the same curves and writes the same
// transforms by hand, in the same run. Goal: under 2 ms per frame for all on one core, 0 bytes
// allocated per frame.
const int Actors = 200;
const int Bones = 30;
const int Frames = 600;
const float Step = 1f / 60f;

using var host = new HeadlessHost();
var walk = MakeClip("walk", 0f);
var run = MakeClip("run", 1f);
var controller = new AnimatorController
{
    layers = [new AnimatorControllerLayer { name = "Base", states = [new AnimatorState { name = "walk", motion = walk }, new AnimatorState { name = "run", motion = run }] }],
};
var animators = new Animator[Actors];
var skeletons = new Transform[Actors][];
for (var a = 0; a < Actors; a++)
{
    var root = new GameObject("actor" + a);
    skeletons[a] = new Transform[Bones];
    var parent = root.transform;
    for (var b = 0; b < Bones; b++)
    {
        var bone = new GameObject("b" + b).transform;
        bone.SetParent(parent, false);
        skeletons[a][b] = bone;
        // Each bone hangs under the one before, so the bones form a chain whose paths read b0,
        // b0/b1, b0/b1/b2, as MakeClip writes them.
        parent = bone;
    }
    animators[a] = root.AddComponent<Animator>();
    animators[a].runtimeAnimatorController = controller;
    animators[a].enabled = false; // driven by hand below, one core
}

// BaselineFrame finds a bone's curves by position in this array, so it relies on the clip keeping
// them in the order MakeClip adds them.
var curves = walk.curves.Select(c => c.curve).ToArray();
var runCurves = run.curves.Select(c => c.curve).ToArray();

// Warm both.
for (var f = 0; f < 120; f++)
{
    AnimatorFrame(f);
    BaselineFrame(f);
}

// Measure counts its frames from 0 again, so the frame number passed on jumps back after the
// warm-up.
var (animatorMs, animatorBytes) = Measure(AnimatorFrame);
var (baselineMs, baselineBytes) = Measure(BaselineFrame);
Console.WriteLine($"AnimationBench: {Actors} animators x {Bones} bones, 2 clips of {walk.curves.Count} curves, cross-fading");
Console.WriteLine($"  animators:        {animatorMs:F3} ms per frame, {animatorBytes:F1} B per frame (goal: under 2 ms, 0 B) {(animatorMs < 2.0 && animatorBytes == 0 ? "met" : "NOT met")}");
Console.WriteLine($"  hand-written loop: {baselineMs:F3} ms per frame, {baselineBytes:F1} B per frame (same curves, same writes)");
Console.WriteLine($"  ratio animators / hand-written: {animatorMs / baselineMs:F2}");

// Playable graphs as the actor animation player drives them: a mixer over four clip nodes per actor, weights
// rewritten every frame, on the same skeletons (their animators stay idle). Baseline: the animators above.
var clips = new[] { walk, run, MakeClip("turn", 0.5f), MakeClip("jump", 0.25f) };
var graphs = new PlayableGraph[Actors];
var mixers = new AnimationMixerPlayable[Actors];
for (var a = 0; a < Actors; a++)
{
    var graph = PlayableGraph.Create("actor" + a);
    // In manual mode the graph moves only when GraphFrame evaluates it, so the work falls inside
    // the timed call.
    graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
    var mixer = AnimationMixerPlayable.Create(graph, clips.Length);
    for (var c = 0; c < clips.Length; c++)
        mixer.ConnectInput(c, AnimationClipPlayable.Create(graph, clips[c]), 0, c == 0 ? 1f : 0f);
    AnimationPlayableOutput.Create(graph, "PlayableOutput", animators[a]).SetSourcePlayable(mixer);
    graph.Play();
    graphs[a] = graph;
    mixers[a] = mixer;
}
for (var f = 0; f < 120; f++)
    GraphFrame(f);
var (graphMs, graphBytes) = Measure(GraphFrame);
Console.WriteLine($"  graphs (mixer of 4 clips each): {graphMs:F3} ms per frame, {graphBytes:F1} B per frame (goal: under 2 ms, 0 B) {(graphMs < 2.0 && graphBytes == 0 ? "met" : "NOT met")}");
Console.WriteLine($"  ratio graphs / animators: {graphMs / animatorMs:F2}");
// The graphs are destroyed before the next section, which no longer needs them.
foreach (var graph in graphs)
    graph.Destroy();

// 1,000 script nodes with empty callbacks under one mixer-like root, against a plain loop calling the same virtual
// methods on the same behaviours.
var scriptGraph = PlayableGraph.Create("scripts");
scriptGraph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
var scriptRoot = Playable.Create(scriptGraph, 1000);
var behaviours = new EmptyBehaviour[1000];
for (var i = 0; i < 1000; i++)
{
    var node = ScriptPlayable<EmptyBehaviour>.Create(scriptGraph);
    scriptRoot.ConnectInput(i, node, 0, 1f);
    // Keeps the very instance the node holds, so that the plain loop below calls the same objects
    // as the graph.
    behaviours[i] = node.GetBehaviour();
}
ScriptPlayableOutput.Create(scriptGraph, "out").SetSourcePlayable(scriptRoot);
scriptGraph.Play();
for (var f = 0; f < 120; f++)
    scriptGraph.Evaluate(Step);
// The lambda is created before Measure takes its first reading, so it is not counted as allocation
// of the frames.
var (scriptMs, scriptBytes) = Measure(_ => scriptGraph.Evaluate(Step));
var (loopMs, _) = Measure(_ =>
{
    foreach (var b in behaviours)
    {
        b.PrepareFrame(Playable.Null, default);
        b.ProcessFrame(Playable.Null, default, null);
    }
});
Console.WriteLine($"  1,000 script nodes: {scriptMs:F3} ms per frame, {scriptBytes:F1} B per frame (goal: under 0.2 ms, 0 B) {(scriptMs < 0.2 && scriptBytes == 0 ? "met" : "NOT met")}");
Console.WriteLine($"  plain loop over the same callbacks: {loopMs:F3} ms; ratio {scriptMs / loopMs:F1}");
scriptGraph.Destroy();

// A sequence of 50 tracks of 20 one-second clips, 10 tracks inside a clip at any time, played by a director: one
// evaluation per frame (activity, weights, clip times, the graph pass with the clips' callbacks). Baseline: a plain
// loop finding the active clips and calling the same callbacks on the same behaviours.
const int Tracks = 50;
const int ClipsPerTrack = 20;
var sequence = ScriptableObject.CreateInstance<TimelineAsset>();
for (var t = 0; t < Tracks; t++)
{
    var track = sequence.CreateTrack<BenchTrack>(null, "T" + t);
    // Clips last 1 s and start 5 s apart, shifted by the track's number modulo 5. Track 7 has
    // clips at 2, 7, 12 and so on up to 97. In any one second only the tracks with one remainder
    // are active, which is 10 of the 50, and the last clip ends at 19 * 5 + 4 + 1 = 100 s.
    for (var c = 0; c < ClipsPerTrack; c++)
        track.CreateClip(new BenchClip(), c * 5 + t % 5, 1.0);
}
var director = new GameObject("director").AddComponent<PlayableDirector>();
director.playOnAwake = false;
// Looping keeps the director running past the end: the warm-up and the measurement together cover
// 2,700 steps of 0.05 s, or 135 s.
director.extrapolationMode = DirectorWrapMode.Loop;
director.playableAsset = sequence;
director.Play();
// The plain loop has its own behaviours of the same class, apart from those the director's graph
// creates through BenchClip.
var clipBehaviours = new CountingBehaviour[Tracks, ClipsPerTrack];
var clipActive = new bool[Tracks, ClipsPerTrack];
var plainTime = 0.0;
for (var t = 0; t < Tracks; t++)
{
    for (var c = 0; c < ClipsPerTrack; c++)
        clipBehaviours[t, c] = new CountingBehaviour();
}
// One pass through the 100 s takes 2,000 steps of 0.05 s. With 2,100 every clip has been entered
// and left and the wrap has happened once before anything is timed.
for (var f = 0; f < 2100; f++)
{
    EngineInternals.FrameStep(director, 0.05f);
    PlainSequenceFrame(0);
}
var (sequenceMs, sequenceBytes) = Measure(_ => EngineInternals.FrameStep(director, 0.05f));
var (plainMs, _) = Measure(PlainSequenceFrame);
Console.WriteLine($"  sequence of {Tracks} tracks x {ClipsPerTrack} clips, 10 active: {sequenceMs:F4} ms per evaluation, {sequenceBytes:F1} B per frame (goal: under 0.2 ms, 0 B) {(sequenceMs < 0.2 && sequenceBytes == 0 ? "met" : "NOT met")}");
Console.WriteLine($"  plain loop over the same clips and callbacks: {plainMs:F4} ms; ratio {sequenceMs / plainMs:F1}");
director.Stop();
// The first field is the one-minute load average, printed to show how busy the machine was. The
// path exists on Linux only, and reading it last means the figures are already out if it fails.
Console.WriteLine($"  load average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

void PlainSequenceFrame(int frame)
{
    // Keeps its own clock and ignores the frame argument, so the time carries on from the warm-up
    // into the measurement. The remainder wraps it as the director's loop does.
    plainTime = (plainTime + 0.05) % sequence.duration;
    for (var t = 0; t < Tracks; t++)
    {
        for (var c = 0; c < ClipsPerTrack; c++)
        {
            var start = c * 5 + t % 5;
            // The end is exclusive, so clips that meet never overlap. At 7.5 s, track 7 has its
            // clip 1 (start 7) active and its clip 0 (start 2) not.
            var active = start <= plainTime && plainTime < start + 1.0;
            var behaviour = clipBehaviours[t, c];
            // The stored flag turns a state into a change, so play and pause are each called once
            // per crossing and not every frame.
            if (active != clipActive[t, c])
            {
                clipActive[t, c] = active;
                if (active)
                    behaviour.OnBehaviourPlay(Playable.Null, default);
                else
                    behaviour.OnBehaviourPause(Playable.Null, default);
            }
            if (active)
            {
                behaviour.PrepareFrame(Playable.Null, default);
                behaviour.ProcessFrame(Playable.Null, default, null);
            }
        }
    }
}

void GraphFrame(int frame)
{
    for (var a = 0; a < Actors; a++)
    {
        var mixer = mixers[a];
        // The phase climbs from 0 to 119/120 and starts over, shifted by one frame per actor.
        // Actor 30 at frame 0 has 0.25, giving weights 0.75 and 0.25, and the two always add up to
        // 1.
        var phase = (frame + a) % 120 / 120f;
        mixer.SetInputWeight(0, 1f - phase);
        mixer.SetInputWeight(1, phase);
        // The last two inputs stay at 0 but are still written, so that every weight of the mixer
        // is rewritten each frame.
        mixer.SetInputWeight(2, 0f);
        mixer.SetInputWeight(3, 0f);
        graphs[a].Evaluate(Step);
    }
}

void AnimatorFrame(int frame)
{
    for (var a = 0; a < Actors; a++)
    {
        var animator = animators[a];
        // An actor starts a fade every 90 frames (1.5 s), staggered so that only 2 or 3 of the 200
        // start in one frame. Actor 0 goes to run at frame 0, to walk at frame 90 and to run again
        // at 180. A 0.3 s fade lasts 18 frames.
        if ((frame + a) % 90 == 0)
            animator.CrossFadeInFixedTime(((frame + a) / 90) % 2 == 0 ? "run" : "walk", 0.3f);
        animator.Update(Step);
    }
}

void BaselineFrame(int frame)
{
    // The time wraps every second like the clips, so frame 90 gives 0.5. The fade is the same for
    // all actors and climbs over 90 frames: frame 45 gives 0.5.
    var time = frame * Step % 1f;
    var fade = frame % 90 / 90f;
    for (var a = 0; a < Actors; a++)
    {
        var bones = skeletons[a];
        for (var b = 0; b < Bones; b++)
        {
            var i = b * 3;
            // Both clips are evaluated whatever the fade is, so each frame costs six curve
            // evaluations a bone, or 36,000 in all.
            var x = curves[i].Evaluate(time) * (1f - fade) + runCurves[i].Evaluate(time) * fade;
            var y = curves[i + 1].Evaluate(time) * (1f - fade) + runCurves[i + 1].Evaluate(time) * fade;
            var w = curves[i + 2].Evaluate(time) * (1f - fade) + runCurves[i + 2].Evaluate(time) * fade;
            var bone = bones[b];
            bone.GetLocalPositionAndRotation(out var position, out var rotation);
            // Components without a curve keep their present values. Blending y and w separately
            // does not keep the length at 1 (0.2 and 0.98 give about 1.0002), hence the
            // normalising.
            bone.SetLocalPositionAndRotation(new Vector3(x, position.Y, position.Z), Quaternion.Normalize(new Quaternion(rotation.X, y, rotation.Z, w)));
        }
    }
}

(double ms, double bytes) Measure(Action<int> frame)
{
    // Allocated before the first reading of the counter, so the array itself is not charged to the
    // frames.
    var times = new double[Frames];
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var f = 0; f < Frames; f++)
    {
        var start = Stopwatch.GetTimestamp();
        frame(f);
        times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    // A mean and not a median, so that a rare allocation still shows: 600 bytes in a single frame
    // would give 1.0.
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
    Array.Sort(times);
    // After sorting, index 300 of 600 is the upper of the two middle times.
    return (times[Frames / 2], bytes);
}

AnimationClip MakeClip(string name, float phase)
{
    var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
    var path = "";
    for (var b = 0; b < Bones; b++)
    {
        // The path grows by one bone each turn and has to match the names and nesting of the
        // skeletons built above.
        path = b == 0 ? "b0" : path + "/b" + b;
        // The phase sets how far the clips differ: x runs from 0 to 1 at phase 0, from 1 to 0 at
        // phase 1 and from 0.25 to 0.75 at phase 0.25. The order x, y, w gives bone b the indices
        // 3b to 3b + 2, which BaselineFrame uses.
        clip.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.EaseInOut(0f, phase, 1f, 1f - phase));
        clip.SetCurve(path, typeof(Transform), "localRotation.y", AnimationCurve.EaseInOut(0f, 0.1f * phase, 1f, 0.2f));
        clip.SetCurve(path, typeof(Transform), "localRotation.w", AnimationCurve.EaseInOut(0f, 1f, 1f, 0.98f));
    }
    return clip;
}

/// <summary>
/// Overrides nothing, so the time measured with it is that of the graph's own pass and calls.
/// </summary>
internal sealed class EmptyBehaviour : PlayableBehaviour
{
}

internal sealed class CountingBehaviour : PlayableBehaviour
{
    public int frames;

    /// <summary>
    /// The count gives the callback a small effect of its own and costs the same on both sides.
    /// </summary>
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => frames++;
}

internal sealed class BenchTrack : TrackAsset
{
}

internal sealed class BenchClip : PlayableAsset
{
    /// <summary>
    /// Each clip gets a script node with its own behaviour, and the owner is not needed.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => ScriptPlayable<CountingBehaviour>.Create(graph);
}
