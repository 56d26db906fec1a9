/*
 * Moves animation on through two entry points, Run for the frame and RunFixed for the fixed step,
 * using the lists held by the current runtime. Animators and legacy animations join through Add
 * and leave through Remove. Both passes copy a list into a reused array with Snapshot and walk the
 * copy, so a callback may change the list meanwhile. An animator's update mode decides which of
 * the two passes advances it, and an exception from one entry is logged without stopping the rest.
 */
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The animation phase of the frame, over the current runtime's <see cref="AnimationLists"/>: after Update and frame
/// routines and before LateUpdate, directors first, then playable graphs, then animators and legacy animations, so
/// LateUpdate and skinning see the new pose. Animators on <see cref="AnimatorUpdateMode.AnimatePhysics"/> run in the
/// fixed step instead. Main thread.
/// </summary>
internal static class AnimationPhase
{
    /// <summary>Sequencers that drive their own graphs; they run first.</summary>
    internal static readonly List<Action> Directors = new();

    /// <summary>
    /// Looked up anew on use, so registrations and passes follow whichever runtime is current.
    /// </summary>
    private static AnimationLists Lists => EngineState.Current.Animation;

    internal static void Add(Animator animator)
    {
        var animators = Lists.animators;
        // Keeps one entry per animator; a second one would advance it twice in a pass.
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    internal static void Remove(Animator animator) => Lists.animators.Remove(animator);

    internal static void Add(Animation animation)
    {
        var animations = Lists.animations;
        if (!animations.Contains(animation))
            animations.Add(animation);
    }

    internal static void Remove(Animation animation) => Lists.animations.Remove(animation);

    /// <summary>The per-frame phase.</summary>
    internal static void Run()
    {
        RunHooks(Directors, nameof(Directors));
        Engine.Playables.PlayableGraphData.RunFrame();
        var lists = Lists;
        var count = Snapshot(lists.animators, ref lists.animatorSnapshot);
        var animatorSnapshot = lists.animatorSnapshot;
        for (var i = 0; i < count; i++)
        {
            var animator = animatorSnapshot[i];
            // Emptied once read, so the reused array does not keep a removed animator reachable
            // until the next pass.
            animatorSnapshot[i] = null!;
            // Checked here and not when copying, because an entry earlier in the pass may have
            // destroyed or disabled this one.
            if (!Object.IsAlive(animator) || !animator.isActiveAndEnabled || animator.updateMode == AnimatorUpdateMode.AnimatePhysics)
                continue;
            try
            {
                animator.FrameUpdate(animator.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e, animator);
            }
        }
        var animationCount = Snapshot(lists.animations, ref lists.animationSnapshot);
        var animationSnapshot = lists.animationSnapshot;
        for (var i = 0; i < animationCount; i++)
        {
            var animation = animationSnapshot[i];
            animationSnapshot[i] = null!;
            if (!Object.IsAlive(animation) || !animation.isActiveAndEnabled)
                continue;
            try
            {
                animation.Advance(Time.deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e, animation);
            }
        }
    }

    /// <summary>The fixed-step turn of animators on <see cref="AnimatorUpdateMode.AnimatePhysics"/>.</summary>
    internal static void RunFixed()
    {
        // Uses the same snapshot array as Run, so one pass has to end before the other starts.
        var lists = Lists;
        var count = Snapshot(lists.animators, ref lists.animatorSnapshot);
        var animatorSnapshot = lists.animatorSnapshot;
        for (var i = 0; i < count; i++)
        {
            var animator = animatorSnapshot[i];
            animatorSnapshot[i] = null!;
            if (!Object.IsAlive(animator) || !animator.isActiveAndEnabled || animator.updateMode != AnimatorUpdateMode.AnimatePhysics)
                continue;
            try
            {
                animator.FrameUpdate(Time.fixedDeltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e, animator);
            }
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] snapshot)
    {
        // Grows to at least double: with room for 4 and a list of 5 it becomes 8. The array can be
        // longer than the list, so callers must stop at the returned count.
        if (snapshot.Length < list.Count)
            snapshot = new T[Math.Max(list.Count, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        return list.Count;
    }

    private static void RunHooks(List<Action> hooks, string name)
    {
        // Reads the live list by index, so a hook added during the walk runs in the same pass;
        // foreach would throw on such a change.
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e)
            {
                Debug.LogError($"[AnimationPhase] {name} handler failed: {e}");
            }
        }
    }
}
