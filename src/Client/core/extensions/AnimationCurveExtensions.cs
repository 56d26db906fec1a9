using System.Globalization;
using System.Text;
using Engine;

namespace Vorlune;

/// <summary>
/// The curve text form: comma-separated without spaces, the wrap modes before the first and after
/// the last key, the key count n, then per key its time, value, in tangent, out tangent and tangent
/// mode: 3 + 5 × n fields. Any thread.
/// </summary>
public static class AnimationCurveExtensions
{
    private const int HeaderFields = 3;
    private const int KeyFields = 5;

    public static string ToData(this AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var keys = curve.keys;
        var data = new StringBuilder();
        data.Append(((int)curve.preWrapMode).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(((int)curve.postWrapMode).ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(keys.Length.ToString(CultureInfo.InvariantCulture));
        foreach (var key in keys)
        {
            data.Append(',').Append(key.time.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(key.value.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(key.inTangent.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(key.outTangent.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(key.tangentMode.ToString(CultureInfo.InvariantCulture));
        }
        return data.ToString();
    }

    /// <summary>The curve of a text written by <see cref="ToData"/>, or null when the text is not that form.</summary>
    public static AnimationCurve? TryParseFromData(string? text)
    {
        if (text is null)
            return null;
        var fields = text.Split(',');
        if (fields.Length < HeaderFields
            || !TryParseInt(fields[0], out var preWrapMode)
            || !TryParseInt(fields[1], out var postWrapMode)
            || !TryParseInt(fields[2], out var count)
            || count < 0
            || fields.Length != HeaderFields + KeyFields * (long)count)
        {
            return null;
        }
        var keys = new Keyframe[count];
        for (var i = 0; i < count; i++)
        {
            var at = HeaderFields + KeyFields * i;
            if (!TryParseFloat(fields[at], out var time)
                || !TryParseFloat(fields[at + 1], out var value)
                || !TryParseFloat(fields[at + 2], out var inTangent)
                || !TryParseFloat(fields[at + 3], out var outTangent)
                || !TryParseInt(fields[at + 4], out var tangentMode))
            {
                return null;
            }
            keys[i] = new Keyframe(time, value, inTangent, outTangent) { tangentMode = tangentMode };
        }
        return new AnimationCurve(keys)
        {
            preWrapMode = (WrapMode)preWrapMode,
            postWrapMode = (WrapMode)postWrapMode,
        };
    }

    /// <summary>The largest key value; <see cref="float.MinValue"/> for a curve without keys. The curve between keys is not sampled.</summary>
    public static float GetMaxValue(this AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var max = float.MinValue;
        for (var i = 0; i < curve.length; i++)
            max = Math.Max(max, curve[i].value);
        return max;
    }

    /// <summary>The smallest key value; <see cref="float.MaxValue"/> for a curve without keys. The curve between keys is not sampled.</summary>
    public static float GetMinValue(this AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var min = float.MaxValue;
        for (var i = 0; i < curve.length; i++)
            min = Math.Min(min, curve[i].value);
        return min;
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
