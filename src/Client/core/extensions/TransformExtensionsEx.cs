using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Transform access as separate numbers, which scripts receive as multiple results, so no vector
/// crosses the script boundary. Angles in degrees. Main thread.
/// </summary>
public static class TransformExtensionsEx
{
    public static void GetPosition(this Transform transform, out float x, out float y, out float z) => Split(transform.position, out x, out y, out z);

    public static void GetLocalPosition(this Transform transform, out float x, out float y, out float z) => Split(transform.localPosition, out x, out y, out z);

    public static void GetLocalScale(this Transform transform, out float x, out float y, out float z) => Split(transform.localScale, out x, out y, out z);

    public static void GetEulerAngles(this Transform transform, out float x, out float y, out float z) => Split(transform.eulerAngles, out x, out y, out z);

    public static void GetLocalEulerAngles(this Transform transform, out float x, out float y, out float z) =>
        Split(transform.localEulerAngles, out x, out y, out z);

    public static void GetRight(this Transform transform, out float x, out float y, out float z) => Split(transform.right, out x, out y, out z);

    public static void GetUp(this Transform transform, out float x, out float y, out float z) => Split(transform.up, out x, out y, out z);

    public static void GetForward(this Transform transform, out float x, out float y, out float z) => Split(transform.forward, out x, out y, out z);

    public static void GetRotation(this Transform transform, out float x, out float y, out float z, out float w) =>
        Split(transform.rotation, out x, out y, out z, out w);

    public static void GetLocalRotation(this Transform transform, out float x, out float y, out float z, out float w) =>
        Split(transform.localRotation, out x, out y, out z, out w);

    public static void SetEulerAngles(this Transform transform, float x, float y, float z) => transform.eulerAngles = new Vector3(x, y, z);

    public static void SetLocalEulerAngles(this Transform transform, float x, float y, float z) => transform.localEulerAngles = new Vector3(x, y, z);

    /// <summary>Turns the transform so that its right axis points along the vector.</summary>
    public static void SetRight(this Transform transform, float x, float y, float z) => transform.right = new Vector3(x, y, z);

    public static void SetUp(this Transform transform, float x, float y, float z) => transform.up = new Vector3(x, y, z);

    public static void SetForward(this Transform transform, float x, float y, float z) => transform.forward = new Vector3(x, y, z);

    /// <summary>Hands the quaternion to the transform as passed; the transform keeps its rotations normalised.</summary>
    public static void SetRotation(this Transform transform, float x, float y, float z, float w) => transform.rotation = new Quaternion(x, y, z, w);

    /// <inheritdoc cref="SetRotation"/>
    public static void SetLocalRotation(this Transform transform, float x, float y, float z, float w) =>
        transform.localRotation = new Quaternion(x, y, z, w);

    /// <summary>Local rotation from Euler angles in degrees; the same result as <see cref="SetLocalEulerAngles"/>.</summary>
    public static void SetLocalRotationXYZ(this Transform transform, float x, float y, float z) =>
        transform.localEulerAngles = new Vector3(x, y, z);

    /// <summary>
    /// Among the active transforms of the subtree (itself and its descendants, depth first), the
    /// first named like the first name of the list that has a match: an earlier name wins over an
    /// earlier transform. Null when no name matches.
    /// </summary>
    public static Transform? FindByName(this Transform transform, string[] names)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(names);
        var transforms = ListPool<Transform>.Get();
        transform.GetComponentsInChildren(false, transforms);
        try
        {
            foreach (var name in names)
            {
                foreach (var candidate in transforms)
                {
                    if (candidate.name == name)
                        return candidate;
                }
            }
            return null;
        }
        finally
        {
            ListPool<Transform>.Release(transforms);
        }
    }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    private static void Split(Quaternion q, out float x, out float y, out float z, out float w)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }
}
