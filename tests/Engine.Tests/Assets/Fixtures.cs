using System.Runtime.CompilerServices;

namespace Engine.Tests.Assets;

/// <summary>Files beside this source file in Fixtures/, found from the source path so the project file needs no copy rules.</summary>
internal static class Fixtures
{
    /// <summary>tone.ogg: 0.25 s of a 440 Hz sine at half amplitude, mono 22050 Hz, made with oggenc from a generated WAV.</summary>
    public static string PathOf(string name, [CallerFilePath] string sourceFile = "") =>
        Path.Combine(Path.GetDirectoryName(sourceFile)!, "Fixtures", name);
}
