using Engine;
using Engine.Hosting;
using Game;

namespace Client.Tests.Actors.Animation;

/// <summary>An actor object with an animator on a headless host, and clips that move its x over their length.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public AnimationFixture()
    {
        Actor = new GameObject("role");
        Animator = Actor.AddComponent<Animator>();
    }

    public HeadlessHost Host { get; } = new();

    public GameObject Actor { get; }

    public Animator Animator { get; }

    public static AnimationClip Clip(string name, float length, bool loop)
    {
        var clip = new AnimationClip { name = name, wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return clip;
    }

    /// <summary>One frame as the component and the animation phase run it: the graph advances, then the states.</summary>
    public static void Tick(PlayableAnimationImpl impl, float deltaTime)
    {
        impl.Graph.Evaluate(deltaTime);
        impl.UpdateAllStates(deltaTime);
    }

    public void Dispose() => Host.Dispose();
}
