/*
 * Measures heap allocation while twenty roles play, cross-fade and run queued batches. Setup binds
 * one shared asset and one shared set of clips to each role, then a warm-up of 360 frames runs
 * before the byte counter is read. The next 360 frames repeat the same schedule and must add no
 * bytes. A separate counter proves that queued entries really played in that span, since an idle
 * queue would pass the allocation check trivially.
 */
using Engine;
using Game;
using static Client.Tests.Actors.Animation.AnimationFixture;

namespace Client.Tests.Actors.Animation;

/// <summary>Animation components in steady state, cross-fading and running queued batches, allocate nothing per frame.</summary>
[Collection("Engine")]
public sealed class PlayableAnimationAllocationTests : IDisposable
{
    private const int Roles = 20;
    /// <summary>
    /// Order matters: the first three become looping clips below, and index 4 is the second entry
    /// of a batch.
    /// </summary>
    private static readonly string[] States = ["idle", "run", "ui_idle", "attack1", "attack2", "hit"];

    private readonly AnimationFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Frames_with_cross_fades_and_queued_batches_allocate_nothing()
    {
        var asset = ScriptableObject.CreateInstance<PlayableAnimationAsset>();
        foreach (var name in States)
            asset.animationDataList.Add(new PlayableAnimationData { stateName = name, animationLength = 1f });
        var clips = States.Select((name, i) => Clip(name, 0.5f + 0.1f * i, loop: i < 3)).ToArray();
        var roles = new PlayableAnimation[Roles];
        for (var r = 0; r < Roles; r++)
        {
            var actor = new GameObject("role" + r);
            actor.AddComponent<Animator>();
            var anim = roles[r] = actor.AddComponent<PlayableAnimation>();
            anim.SetUsePlayableAnimationAsset(asset, 25, "");
            for (var s = 0; s < States.Length; s++)
                anim.AddAnimationClip(States[s], clips[s], 1f);
            anim.PlayPreloadLevelDefalutAnimationState();
        }
        fixture.Host.FrameDelta = 1f / 60f;

        // Each role cross-fades every 30 frames and starts a three-state batch every 90, staggered by role.
        var secondOfBatch = 0;
        void Frame(int frame)
        {
            for (var r = 0; r < Roles; r++)
            {
                var anim = roles[r];
                // For role 1 the beat is 0 at frame 83, since 83 + 7 = 90. The twenty offsets
                // differ modulo 90, so no two roles start a batch in the same frame.
                var beat = (frame + r * 7) % 90;
                if (beat == 0)
                {
                    anim.SafeCrossFadeInQueue("attack1", 0.1f, (int)CrossFadeQueueData.QueueFlagEnum.Start);
                    anim.SafeCrossFadeInQueue("attack2", 0.1f, (int)CrossFadeQueueData.QueueFlagEnum.None);
                    anim.SafeCrossFadeInQueue("idle", 0.2f, (int)CrossFadeQueueData.QueueFlagEnum.End);
                }
                else if (beat % 30 == 0)
                {
                    anim.CrossFadeInFixedTime(beat == 30 ? "run" : "ui_idle", 0.2f);
                }
                // Reference comparison works because equal string literals in the program share
                // one instance.
                if (ReferenceEquals(anim.GetCurrentAnimationStateName(), States[4]))
                    secondOfBatch++;
            }
            fixture.Host.Step();
        }

        // 360 is four full cycles of 90, so first-use costs are paid here and the measured half
        // starts at the same beats.
        for (var frame = 0; frame < 360; frame++)
            Frame(frame);
        secondOfBatch = 0;
        // This counter covers the current thread alone, so work done on another thread would go
        // unnoticed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 360; frame < 720; frame++)
            Frame(frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The batches ran past their first entry while measured: their queued cross-fades were part of it.
        Assert.True(secondOfBatch > 0, "no batch reached attack2");
    }
}
