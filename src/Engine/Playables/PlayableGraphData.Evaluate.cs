/*
 * Runs one evaluation of a graph: walks each output's node tree, moves node times, calls the
 * behaviours and writes animation poses. Evaluate drives it, with Prepare filling the shared pass
 * list parent first, Advance and ProcessFrame then reading that list, and WritePose walking the
 * tree again through Sample. The order matters: PrepareFrame sees the old times, while
 * ProcessFrame and the pose see the new ones.
 */
namespace Engine.Playables;

internal sealed partial class PlayableGraphData
{
    /// <summary>
    /// Reused for each output; nothing may change it while Evaluate loops over it, or the
    /// enumeration throws.
    /// </summary>
    private readonly List<PlayableNode> pass = new();

    /// <summary>
    /// One evaluation, per output in creation order: prepare from the output down (PrepareFrame with each node's weight
    /// and step), advance the playing nodes' times (each node once per evaluation), process (ProcessFrame with the
    /// output's player data), then for an animation output the pose.
    /// </summary>
    internal void Evaluate(float deltaTime, FrameData.EvaluationType type)
    {
        // A new id lets Advance recognise nodes already moved in this evaluation.
        frameId++;
        for (var o = 0; o < outputs.Count; o++)
        {
            var output = outputs[o];
            if (output.destroyed || output.source is not { destroyed: false, skipped: false } source)
                continue;
            pass.Clear();
            // The root has input weight 1, while the output's weight enters through the effective
            // weight.
            Prepare(source, output, 1f, output.weight, 1.0, deltaTime, type);
            foreach (var node in pass)
                Advance(node);
            var playerData = output.animation ? output.target : output.userData;
            foreach (var node in pass)
            {
                if (node.behaviour is not { } behaviour)
                    continue;
                try
                {
                    behaviour.ProcessFrame(new Playable(node), node.frameInfo, playerData);
                }
                catch (Exception e)
                {
                    Debug.LogError($"[PlayableGraph] '{name}': {behaviour.GetType().Name}.ProcessFrame failed: {e}");
                }
            }
            if (output.animation)
                WritePose(output, source);
        }
        // Drops the node references so that the list does not keep them alive between evaluations.
        pass.Clear();
    }

    private void Prepare(PlayableNode node, PlayableOutputData output, float weight, float effectiveWeight, double parentSpeed, float deltaTime, FrameData.EvaluationType type)
    {
        // A paused node passes speed 0 down, which freezes its whole subtree, yet its behaviours
        // are still called. With a step of 0.1, a root at speed 2 moves 0.2 and its child at speed
        // 0.5 moves 0.1.
        var speed = node.playState == PlayState.Playing ? parentSpeed * node.speed : 0.0;
        node.frameDelta = deltaTime * speed;
        node.frameInfo = new FrameData
        {
            frameId = frameId,
            deltaTime = (float)node.frameDelta,
            weight = weight,
            effectiveWeight = effectiveWeight,
            effectiveSpeed = speed,
            evaluationType = type,
            seekOccurred = node.seeked,
            timeHeld = node.time >= node.duration,
            output = new PlayableOutput(output),
        };
        pass.Add(node);
        if (node.behaviour is { } behaviour)
        {
            try
            {
                behaviour.PrepareFrame(new Playable(node), node.frameInfo);
            }
            catch (Exception e)
            {
                Debug.LogError($"[PlayableGraph] '{name}': {behaviour.GetType().Name}.PrepareFrame failed: {e}");
            }
        }
        // Inputs are read after PrepareFrame, so weights or connections a behaviour changes there
        // count in this evaluation. Inputs of weight 0 are visited too, and their time keeps
        // running.
        for (var i = 0; i < node.inputs.Count; i++)
        {
            var input = node.inputs[i];
            if (input.source is { destroyed: false, skipped: false } source)
                Prepare(source, output, input.weight, effectiveWeight * input.weight, speed, deltaTime, type);
        }
    }

    private void Advance(PlayableNode node)
    {
        // When two outputs reach the same node, the step prepared for the first one counts.
        if (node.advancedFrame == frameId)
            return;
        node.advancedFrame = frameId;
        node.seeked = false;
        if (node.timeSetByOwner)
            return;
        // Done before the zero-step exit, so a node that stands still reports equal current and
        // previous times.
        node.previousTime = node.time;
        if (node.frameDelta == 0.0)
            return;
        // The time is not clamped: 0.9 plus 0.2 with a duration of 1 gives 1.1 and sets done,
        // which stays set even if the time later runs backwards.
        node.time += node.frameDelta;
        if (!node.done && node.time >= node.duration)
            node.done = true;
    }

    private void WritePose(PlayableOutputData output, PlayableNode source)
    {
        // An output weighed out entirely leaves the pose to whoever else writes it.
        if (output.weight <= 0f)
            return;
        var animator = output.target;
        if (!Object.IsAlive(animator))
        {
            // Warns once per target; AnimationPlayableOutput.SetTarget resets the flag when the
            // target changes.
            if (!output.reportedNoTarget)
            {
                output.reportedNoTarget = true;
                Debug.LogWarning($"[PlayableGraph] '{name}': animation output '{output.name}' has no animator; it evaluates nothing.");
            }
            return;
        }
        // A later-played graph on the same animator wins; this one leaves the pose to it.
        if (playing && animator!.graphOutputs.Count > 0 && !ReferenceEquals(animator.graphOutputs[^1], output))
            return;
        // A stopped graph evaluated by hand also gets here, since the check above applies only
        // while playing.
        var bindings = animator!.PoseBindings;
        bindings.BeginLayer();
        Sample(bindings, source, output.weight);
        bindings.EndLayer(true, 1f);
        bindings.Apply();
    }

    private static void Sample(AnimationBindings bindings, PlayableNode node, float weight)
    {
        // Prunes the whole branch from the pose only; its nodes were already advanced, so a clip
        // faded in later appears at its running time.
        if (weight <= 0f)
            return;
        if (node.kind == PlayableNodeKind.AnimationClip)
        {
            var clip = node.clip!;
            // Only the sampling time is wrapped or held; the node's own time stays as it is.
            bindings.Sample(clip, ClipTime.Wrap(clip, (float)node.time), weight);
            return;
        }
        // Other kinds add no pose themselves and multiply weights downwards: 0.5 here and an input
        // of 0.4 sample the child at 0.2.
        for (var i = 0; i < node.inputs.Count; i++)
        {
            var input = node.inputs[i];
            if (input.source is { destroyed: false, skipped: false } source)
                Sample(bindings, source, weight * input.weight);
        }
    }
}
