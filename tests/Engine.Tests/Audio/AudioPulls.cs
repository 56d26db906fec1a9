namespace Engine.Tests.Audio;

/// <summary>Offline pulls of the mixer and what the tests measure in them.</summary>
internal static class AudioPulls
{
    private const int Rate = AudioRenderer.SampleRate;

    /// <summary>Pulls <paramref name="seconds"/> of output in 1,024-frame blocks, as a device would.</summary>
    public static float[] Pull(double seconds)
    {
        var output = new float[(int)(seconds * Rate) * 2];
        for (var at = 0; at < output.Length; at += 2048)
            AudioRenderer.Render(output.AsSpan(at, Math.Min(2048, output.Length - at)));
        return output;
    }

    public static double Rms(float[] output, int channel, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (var f = fromFrame; f < toFrame; f++)
            sum += output[2 * f + channel] * (double)output[2 * f + channel];
        return Math.Sqrt(sum / (toFrame - fromFrame));
    }

    public static float Peak(float[] output, int fromFrame, int toFrame)
    {
        var peak = 0f;
        for (var i = 2 * fromFrame; i < 2 * toFrame; i++)
            peak = Math.Max(peak, Math.Abs(output[i]));
        return peak;
    }
}
