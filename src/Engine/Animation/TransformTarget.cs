/*
 * Maps the 13 scalar parts of one transform to slots of a pose array and writes such a pose back.
 * PartOf turns a property name into a part index, Read fetches that part's current value, and
 * channels holds the pose slot per part. Apply consults channels only, so a part has no effect
 * until its slot is set.
 */
using System.Numerics;

namespace Engine;

/// <summary>The animated parts of one transform: which of its 13 scalar parts are bound, to which channel.</summary>
internal sealed class TransformTarget
{
    /// <summary>
    /// First part of each group; components follow in x, y, z(, w) order, so part 8 is Euler y.
    /// </summary>
    internal const int Position = 0;
    internal const int Rotation = 3;
    internal const int Euler = 7;
    internal const int Scale = 10;
    internal const int PartCount = 13;

    internal readonly Transform transform;
    /// <summary>
    /// Indexed by part, so it needs PartCount entries. Slot 0 is valid, which is why -1 marks an
    /// unbound part.
    /// </summary>
    internal readonly int[] channels = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1];

    internal TransformTarget(Transform transform)
    {
        this.transform = transform;
    }

    internal bool HasRotation => channels[Rotation] >= 0 || channels[Rotation + 1] >= 0 || channels[Rotation + 2] >= 0 || channels[Rotation + 3] >= 0;

    internal bool HasEuler => channels[Euler] >= 0 || channels[Euler + 1] >= 0 || channels[Euler + 2] >= 0;

    /// <summary>The part's current value on the transform (its bind-time value when read at bind time).</summary>
    internal static float Read(Transform transform, int part)
    {
        // Arms match top down: part 8 reaches the Euler arm and reads component 8 - 7 = 1, y. The
        // part is not range-checked, so rule out PartOf's -1 first.
        return part switch
        {
            < Rotation => Component(transform.localPosition, part - Position),
            < Euler => Component(transform.localRotation, part - Rotation),
            < Scale => Component(transform.localEulerAngles, part - Euler),
            _ => Component(transform.localScale, part - Scale),
        };
    }

    /// <summary>Writes the bound parts from <paramref name="pose"/>; parts not bound keep the transform's value.</summary>
    internal void Apply(float[] pose)
    {
        var t = transform;
        if (!Object.IsAlive(t))
            return;
        t.GetLocalPositionAndRotation(out var position, out var rotation);
        position = new Vector3(Pick(pose, Position, position.X), Pick(pose, Position + 1, position.Y), Pick(pose, Position + 2, position.Z));
        // Euler channels win: when any is bound, quaternion channels are ignored.
        if (HasEuler)
        {
            var euler = t.localEulerAngles;
            rotation = EulerMath.FromEuler(new Vector3(Pick(pose, Euler, euler.X), Pick(pose, Euler + 1, euler.Y), Pick(pose, Euler + 2, euler.Z)));
        }
        else if (HasRotation)
        {
            var q = new Quaternion(Pick(pose, Rotation, rotation.X), Pick(pose, Rotation + 1, rotation.Y), Pick(pose, Rotation + 2, rotation.Z), Pick(pose, Rotation + 3, rotation.W));
            // Blended components need not have unit length: (0, 0, 0.6, 0.6) becomes about (0, 0,
            // 0.707, 0.707). A near-zero quaternion has no direction to normalise, so the current
            // rotation stays.
            var lengthSquared = q.LengthSquared();
            rotation = lengthSquared > 1e-12f ? Quaternion.Normalize(q) : rotation;
        }
        // Written even when neither is bound, with the values just read; scale is touched only
        // when bound.
        t.SetLocalPositionAndRotation(position, rotation);
        if (channels[Scale] >= 0 || channels[Scale + 1] >= 0 || channels[Scale + 2] >= 0)
        {
            var scale = t.localScale;
            t.localScale = new Vector3(Pick(pose, Scale, scale.X), Pick(pose, Scale + 1, scale.Y), Pick(pose, Scale + 2, scale.Z));
        }
    }

    /// <summary>
    /// The pose must be longer than the highest bound slot, or the indexing throws.
    /// </summary>
    private float Pick(float[] pose, int part, float current) => channels[part] is var c and >= 0 ? pose[c] : current;

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static float Component(Quaternion q, int i) => i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };

    /// <summary>The part index of a transform property name, or -1.</summary>
    internal static int PartOf(string property) => property switch
    {
        "localPosition.x" or "m_LocalPosition.x" => Position,
        "localPosition.y" or "m_LocalPosition.y" => Position + 1,
        "localPosition.z" or "m_LocalPosition.z" => Position + 2,
        "localRotation.x" or "m_LocalRotation.x" => Rotation,
        "localRotation.y" or "m_LocalRotation.y" => Rotation + 1,
        "localRotation.z" or "m_LocalRotation.z" => Rotation + 2,
        "localRotation.w" or "m_LocalRotation.w" => Rotation + 3,
        "localEulerAnglesRaw.x" => Euler,
        "localEulerAnglesRaw.y" => Euler + 1,
        "localEulerAnglesRaw.z" => Euler + 2,
        "localScale.x" or "m_LocalScale.x" => Scale,
        "localScale.y" or "m_LocalScale.y" => Scale + 1,
        "localScale.z" or "m_LocalScale.z" => Scale + 2,
        _ => -1,
    };
}
