namespace Engine.Platform.Java;

/// <summary>What the recorders store for a recording: a short 440 Hz tone as a 16-bit mono WAV file.</summary>
internal static class ToneFile
{
    private const int Frequency = 16000;

    /// <summary>Writes the tone to <paramref name="path"/> (through a temporary file) and returns the path.</summary>
    public static string Write(string path, float seconds)
    {
        var samples = new float[Math.Max(1, (int)(seconds * Frequency))];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.25f * MathF.Sin(2 * MathF.PI * 440 * i / Frequency);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, WavFile.Write16(samples, 1, Frequency));
        File.Move(temp, path, true);
        return path;
    }

    /// <summary>The folder under the data folder where a recorder keeps its files.</summary>
    public static string Folder(string kind) => Path.Combine(Application.persistentDataPath, "java", kind);
}
