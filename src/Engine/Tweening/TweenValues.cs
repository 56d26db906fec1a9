/*
 * Supplies the arithmetic that lets the one generic Tweener handle several value types. Its
 * ApplyAt blends start and end through Lerp with the eased fraction, and for incremental loops
 * after the first it moves both ends with Offset beforehand.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>The value arithmetic for the types the tween library tweens. Shared, stateless instances.</summary>
public static class TweenValues
{
    public static readonly ITweenValue<float> Float = new FloatValue();
    public static readonly ITweenValue<int> Int = new IntValue();
    public static readonly ITweenValue<Vector2> Vector2 = new Vector2Value();
    public static readonly ITweenValue<Vector3> Vector3 = new Vector3Value();
    public static readonly ITweenValue<Vector4> Vector4 = new Vector4Value();
    public static readonly ITweenValue<Color> Color = new ColorValue();
    public static readonly ITweenValue<Quaternion> Quaternion = new QuaternionValue();

    private sealed class FloatValue : ITweenValue<float>
    {
        /// <summary>
        /// The fraction is not clamped, so an ease that overshoots carries the value past its end:
        /// 10 to 20 at 1.1 gives 21.
        /// </summary>
        public float Lerp(float from, float to, float t) => from + (to - from) * t;

        /// <summary>
        /// Shifts start by whole spans: in incremental loop 2, a tween from 0 to 10 runs from 20 to
        /// 30. A relative end uses a from of 0 and one loop, so start 5 with end 3 gives 8.
        /// </summary>
        public float Offset(float start, float from, float to, int loops) => start + (to - from) * loops;
    }

    private sealed class IntValue : ITweenValue<int>
    {
        // Rounded to the nearest integer, halves away from zero, so a count from 0 to 100 shows every step evenly.
        public int Lerp(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t, MidpointRounding.AwayFromZero);

        /// <summary>
        /// Pure integer arithmetic, so shifted ends need no rounding; only Lerp rounds.
        /// </summary>
        public int Offset(int start, int from, int to, int loops) => start + (to - from) * loops;
    }

    private sealed class Vector2Value : ITweenValue<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

        public Vector2 Offset(Vector2 start, Vector2 from, Vector2 to, int loops) => start + (to - from) * loops;
    }

    private sealed class Vector3Value : ITweenValue<Vector3>
    {
        public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

        public Vector3 Offset(Vector3 start, Vector3 from, Vector3 to, int loops) => start + (to - from) * loops;
    }

    private sealed class Vector4Value : ITweenValue<Vector4>
    {
        public Vector4 Lerp(Vector4 from, Vector4 to, float t) => from + (to - from) * t;

        public Vector4 Offset(Vector4 start, Vector4 from, Vector4 to, int loops) => start + (to - from) * loops;
    }

    private sealed class ColorValue : ITweenValue<Color>
    {
        /// <summary>
        /// The namespace is needed because plain Color here would find the static field above, not
        /// the type.
        /// </summary>
        public Color Lerp(Color from, Color to, float t) => Engine.Color.LerpUnclamped(from, to, t);

        public Color Offset(Color start, Color from, Color to, int loops) => start + (to - from) * loops;
    }

    private sealed class QuaternionValue : ITweenValue<Quaternion>
    {
        // Slerp takes the shorter arc, which is what a rotation tween between two orientations means.
        public Quaternion Lerp(Quaternion from, Quaternion to, float t) => System.Numerics.Quaternion.Slerp(from, to, t);

        public Quaternion Offset(Quaternion start, Quaternion from, Quaternion to, int loops)
        {
            // The rotation that carries from onto to: step * from gives to.
            var step = to * System.Numerics.Quaternion.Inverse(from);
            var result = start;
            // Multiplying on the left applies step after the turns already gathered; a 90 degree
            // step over two loops turns start by 180.
            for (var i = 0; i < loops; i++)
                result = step * result;
            // Rounding in repeated products pulls the length away from one.
            return System.Numerics.Quaternion.Normalize(result);
        }
    }
}
