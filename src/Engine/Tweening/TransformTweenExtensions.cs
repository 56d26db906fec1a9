/*
 * Starts tweens on a transform's position, rotation or scale by giving Shortcut.Make a getter and
 * a setter for one property, plus the matching TweenValues arithmetic. The calls here write
 * nothing to the transform themselves: the tween does so through the setter as it steps, and is
 * killed if a step finds the transform destroyed. The Euler rotation methods return the base Tween
 * because FullTurns animates an Euler vector and Shortest a quaternion.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on <see cref="Transform"/>; each tween's target is the transform. Main thread only.</summary>
public static class TransformTweenExtensions
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Shortcut.Make(transform, () => transform.position, v => transform.position = v, endValue, duration, TweenValues.Vector3);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Shortcut.Make(transform, () => transform.localPosition, v => transform.localPosition = v, endValue, duration, TweenValues.Vector3);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.FullTurns
            ? Shortcut.Make(transform, () => transform.eulerAngles, v => transform.eulerAngles = v, endEuler, duration, TweenValues.Vector3)
            : Shortcut.Make(transform, () => transform.rotation, v => transform.rotation = v, EulerToQuaternion(endEuler), duration, TweenValues.Quaternion);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.FullTurns
            ? Shortcut.Make(transform, () => transform.localEulerAngles, v => transform.localEulerAngles = v, endEuler, duration, TweenValues.Vector3)
            : Shortcut.Make(transform, () => transform.localRotation, v => transform.localRotation = v, EulerToQuaternion(endEuler), duration, TweenValues.Quaternion);

    /// <summary>
    /// Takes the end orientation as given, without an Euler conversion, and blends like the
    /// Shortest mode of TweenRotation.
    /// </summary>
    public static Tweener<Quaternion> TweenRotationQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Shortcut.Make(transform, () => transform.rotation, v => transform.rotation = v, endValue, duration, TweenValues.Quaternion);

    /// <summary>
    /// endValue is the final scale, not a factor: from (2, 2, 2), an endValue of (3, 3, 3) ends at
    /// 3, not 6.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Shortcut.Make(transform, () => transform.localScale, v => transform.localScale = v, endValue, duration, TweenValues.Vector3);

    /// <summary>Scales uniformly to <paramref name="endValue"/> on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    /// <summary>
    /// Runs once, when the tween is made. A quaternion holds only an orientation, so 720 degrees
    /// about one axis ends up the same as 0; FullTurns therefore passes the Euler angles on
    /// unconverted.
    /// </summary>
    private static Quaternion EulerToQuaternion(Vector3 euler) => EulerMath.FromEuler(euler);
}
