using System.Numerics;

namespace Engine;

/// <summary>
/// One clip's curves bound to the channels of one animated root. Rotation curves are sampled together per transform
/// so that a quaternion is turned into the hemisphere of the bind-time rotation before it is summed (otherwise q and
/// -q, the same rotation, would cancel).
/// </summary>
internal sealed class ClipBinding
{
    internal readonly AnimationClip clip;
    internal readonly List<(AnimationCurve curve, int channel)> scalars = new();
    internal readonly List<RotationGroup> rotations = new();
    internal int version;

    internal ClipBinding(AnimationClip clip)
    {
        this.clip = clip;
        version = clip.curveVersion - 1;
    }

    internal sealed class RotationGroup
    {
        internal readonly AnimationCurve?[] curves = new AnimationCurve?[4];
        internal readonly int[] channels = [-1, -1, -1, -1];
        internal Quaternion bindRotation;
    }

    /// <summary>Adds each curve's value at <paramref name="time"/> times <paramref name="weight"/> into the layer sums.</summary>
    internal void Sample(float time, float weight, float[] sums, float[] weights)
    {
        foreach (var (curve, channel) in scalars)
        {
            sums[channel] += curve.Evaluate(time) * weight;
            weights[channel] += weight;
        }
        foreach (var group in rotations)
        {
            var b = group.bindRotation;
            var q = new Quaternion(
                group.curves[0]?.Evaluate(time) ?? b.X,
                group.curves[1]?.Evaluate(time) ?? b.Y,
                group.curves[2]?.Evaluate(time) ?? b.Z,
                group.curves[3]?.Evaluate(time) ?? b.W);
            if (Quaternion.Dot(q, b) < 0f)
                q = -q;
            for (var i = 0; i < 4; i++)
            {
                var channel = group.channels[i];
                if (channel < 0)
                    continue;
                sums[channel] += (i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W }) * weight;
                weights[channel] += weight;
            }
        }
    }
}
