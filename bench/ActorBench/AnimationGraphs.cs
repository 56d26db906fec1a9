using System.Diagnostics;
using BenchShared;
using Engine;
using Engine.Playables;
using Game;

namespace ActorBench;

/// <summary>
/// 200 roles of 20 bones, each a <see cref="PlayableAnimation"/> with six states cross-fading every 0.5 s (0.2 s fades),
/// on the null device: the frame's state update and graph evaluation, against 200 bare graphs of the same mixer over
/// the same six clips whose weights a script writes by hand with the same fades, in the same run. Both are timed as
/// frames of the host with only their own side active, less an empty frame. Goal: under 3 ms a frame, at most 1.5 x
/// the bare graphs, 0 bytes a frame.
/// </summary>
internal static class AnimationGraphs
{
    private const int Roles = 200;
    private const int Bones = 20;
    private const int Block = 60;
    private const int Blocks = 20;
    private const double GoalMs = 3;
    private const double GoalRatio = 1.5;
    private static readonly string[] States = ["idle", "run", "ui_idle", "attack1", "attack2", "hit"];

    public static void Run(Engine.Hosting.HeadlessHost host)
    {
        var clips = States.Select((name, i) => Clip(name, 0.8f + 0.2f * i, i < 3)).ToArray();
        var asset = ScriptableObject.CreateInstance<PlayableAnimationAsset>();
        foreach (var name in States)
            asset.animationDataList.Add(new PlayableAnimationData { stateName = name, animationLength = 1f });
        var project = new GameObject("Project Roles");
        var bare = new GameObject("Bare Graphs");
        for (var r = 0; r < Roles; r++)
        {
            var role = Skeleton("Role " + r, project.transform);
            role.AddComponent<Animator>();
            var anim = role.AddComponent<PlayableAnimation>();
            anim.SetUsePlayableAnimationAsset(asset, 25, "");
            foreach (var (name, clip) in States.Zip(clips))
                anim.AddAnimationClip(name, clip, 1f);
            anim.PlayPreloadLevelDefalutAnimationState();
            role.AddComponent<CrossFader>().Set(anim, r);
            var twin = Skeleton("Bare " + r, bare.transform);
            twin.AddComponent<Animator>();
            twin.AddComponent<BareGraph>().Set(clips, r);
        }
        host.FrameDelta = 1f / 60f;
        host.Step(Block);

        var projectTimes = new List<double>();
        var bareTimes = new List<double>();
        var emptyTimes = new List<double>();
        long projectBytes = 0, bareBytes = 0, emptyBytes = 0;
        var projectFrames = 0;
        for (var b = 0; b < Blocks; b++)
        {
            // Blocks of one side at a time, in turn; the first frame of a block pays for the switch and is not counted.
            var side = b % 3;
            project.SetActive(side == 0);
            bare.SetActive(side == 1);
            host.Step();
            for (var f = 0; f < Block; f++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ms = BenchFigures.Ms(Stopwatch.GetTimestamp() - start);
                (side == 0 ? projectTimes : side == 1 ? bareTimes : emptyTimes).Add(ms);
                if (side == 0)
                {
                    projectBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    projectFrames++;
                }
                else if (side == 1)
                {
                    bareBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                }
                else
                {
                    emptyBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                }
            }
        }
        var empty = BenchFigures.Median([.. emptyTimes]);
        var projectMs = BenchFigures.Median([.. projectTimes]) - empty;
        var bareMs = BenchFigures.Median([.. bareTimes]) - empty;
        var ratio = projectMs / bareMs;
        var bytesPerFrame = (double)projectBytes / projectFrames;
        Console.WriteLine($"ActorBench animation: {Roles} roles of {Bones} bones, {States.Length} states each, a 0.2 s cross-fade every 0.5 s per role, null device");
        Console.WriteLine($"project, PlayableAnimation state updates and graph evaluation: {projectMs:F3} ms median a frame, {bytesPerFrame:F1} B allocated per frame");
        Console.WriteLine($"baseline, {Roles} bare graphs of the same mixer and clips, weights written by hand: {bareMs:F3} ms median a frame, {(double)bareBytes / projectFrames:F1} B allocated per frame");
        Console.WriteLine($"(an empty frame of the host, taken off both: {empty:F3} ms, {(double)emptyBytes / emptyTimes.Count:F1} B allocated per frame)");
        Console.WriteLine($"ratio (project / baseline): {ratio:F2}; goal: under {GoalMs:F0} ms a frame, at most {GoalRatio:F1} x and 0 B a frame: "
            + BenchFigures.Verdict(projectMs < GoalMs && ratio <= GoalRatio && projectBytes == 0));
        DestroyAll(project, bare);
    }

    private static void DestroyAll(params GameObject[] roots)
    {
        foreach (var root in roots)
            Engine.Object.DestroyImmediate(root);
    }

    /// <summary>A chain of bones under a new root, as deep as a limb.</summary>
    private static GameObject Skeleton(string name, Transform parent)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        var at = root.transform;
        for (var b = 0; b < Bones; b++)
        {
            var bone = new GameObject("b" + b).transform;
            bone.SetParent(at, false);
            at = bone;
        }
        return root;
    }

    /// <summary>A turn and a shift of every bone over the clip's length.</summary>
    private static AnimationClip Clip(string name, float length, bool loop)
    {
        var clip = new AnimationClip { name = name, wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        var path = "";
        for (var b = 0; b < Bones; b++)
        {
            path = b == 0 ? "b0" : path + "/b" + b;
            clip.SetCurve(path, typeof(Transform), "localEulerAnglesRaw.y", AnimationCurve.Linear(0f, 0f, length, 30f + b));
            clip.SetCurve(path, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 0.1f));
        }
        return clip;
    }

    /// <summary>The next state every 30 frames, staggered by role.</summary>
    private sealed class CrossFader : MonoBehaviour
    {
        private PlayableAnimation? anim;
        private int frame;
        private int next;

        public void Set(PlayableAnimation animation, int role)
        {
            anim = animation;
            frame = role % 30;
            next = role % States.Length;
        }

        protected override void Update()
        {
            if (++frame % 30 != 0 || anim is null)
                return;
            next = (next + 1) % States.Length;
            anim.CrossFadeInFixedTime(States[next], 0.2f);
        }
    }

    /// <summary>A graph of one mixer over six clip nodes; the script fades from one input to the next by hand.</summary>
    private sealed class BareGraph : MonoBehaviour
    {
        private PlayableGraph graph;
        private AnimationMixerPlayable mixer;
        private int frame;
        private int from;
        private int to;
        private float fade = 1f;

        public void Set(AnimationClip[] clips, int role)
        {
            graph = PlayableGraph.Create(name);
            graph.SetTimeUpdateMode(DirectorUpdateMode.GameTime);
            mixer = AnimationMixerPlayable.Create(graph, clips.Length);
            for (var c = 0; c < clips.Length; c++)
                mixer.ConnectInput(c, AnimationClipPlayable.Create(graph, clips[c]), 0, c == 0 ? 1f : 0f);
            AnimationPlayableOutput.Create(graph, "PlayableOutput", GetComponent<Animator>()!).SetSourcePlayable(mixer);
            graph.Play();
            frame = role % 30;
            from = to = role % clips.Length;
        }

        protected override void Update()
        {
            if (++frame % 30 == 0)
            {
                from = to;
                to = (to + 1) % mixer.GetInputCount();
                fade = 0f;
            }
            fade = MathF.Min(1f, fade + Time.deltaTime / 0.2f);
            for (var i = 0; i < mixer.GetInputCount(); i++)
                mixer.SetInputWeight(i, i == to ? fade : i == from ? 1f - fade : 0f);
        }

        protected override void OnEnable()
        {
            if (graph.IsValid())
                graph.Play();
        }

        protected override void OnDisable()
        {
            if (graph.IsValid())
                graph.Stop();
        }

        protected override void OnDestroy()
        {
            if (graph.IsValid())
                graph.Destroy();
        }
    }
}
