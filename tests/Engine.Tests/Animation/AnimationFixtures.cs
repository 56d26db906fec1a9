/*
 * Builds clips, states, transitions and controllers in memory, so that a test can lay out its
 * whole setup in a few lines. Clip and Rotation make the motion for a State, To and When make the
 * transitions a test adds to it, and Controller wraps the states in a single layer. Transitions
 * refer to their target by name, so the name must match a state of the same controller.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Clips and controllers built in code for the animation tests.</summary>
internal static class AnimationFixtures
{
    /// <summary>A clip with one curve on the root's transform.</summary>
    internal static AnimationClip Clip(string name, string property, AnimationCurve curve, bool loop = true, string path = "")
    {
        var clip = new AnimationClip { name = name, wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve(path, typeof(Transform), property, curve);
        return clip;
    }

    /// <summary>A 1-second clip holding the local rotation of <paramref name="path"/> at <paramref name="rotation"/>.</summary>
    internal static AnimationClip Rotation(string name, Quaternion rotation, string path = "")
    {
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        clip.SetCurve(path, typeof(Transform), "localRotation.x", AnimationCurve.Constant(0f, 1f, rotation.X));
        clip.SetCurve(path, typeof(Transform), "localRotation.y", AnimationCurve.Constant(0f, 1f, rotation.Y));
        clip.SetCurve(path, typeof(Transform), "localRotation.z", AnimationCurve.Constant(0f, 1f, rotation.Z));
        clip.SetCurve(path, typeof(Transform), "localRotation.w", AnimationCurve.Constant(0f, 1f, rotation.W));
        return clip;
    }

    /// <summary>One layer ("Base") of the given states; the first is the default.</summary>
    internal static AnimatorController Controller(params AnimatorState[] states) => new()
    {
        name = "test",
        layers = [new AnimatorControllerLayer { name = "Base", states = states.ToList() }],
    };

    internal static AnimatorState State(string name, AnimationClip? clip) => new() { name = name, motion = clip };

    internal static AnimatorControllerParameter Parameter(string name, AnimatorControllerParameterType type) => new() { name = name, type = type };

    /// <summary>
    /// The duration is in seconds because hasFixedDuration is set; 0 makes the switch within one
    /// update.
    /// </summary>
    internal static AnimatorStateTransition To(string destination, float duration, params AnimatorCondition[] conditions) => new()
    {
        destinationState = destination,
        duration = duration,
        hasFixedDuration = true,
        conditions = conditions.ToList(),
    };

    internal static AnimatorCondition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>
    /// Holds for a turn about Y alone, where Y is sin(angle/2) and W is cos(angle/2). At 90 degrees
    /// both are about 0.707, Atan2 gives pi/4, and doubling and converting gives 90.
    /// </summary>
    internal static float YawDegrees(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
}
