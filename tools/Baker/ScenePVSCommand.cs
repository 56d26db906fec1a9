/*
 * Hands the path to BakeFile, which rewrites the scene file in place, and turns the outcome into a
 * return code: 0 after a bake, 1 for a listed exception.
 */
namespace Baker;

/// <summary>The console face of <see cref="ScenePVSSceneFile"/>: one line on success, the reason on failure.</summary>
public static class ScenePVSCommand
{
    /// <summary>
    /// Exception types outside the filter, such as UnauthorizedAccessException, pass through to the
    /// caller.
    /// </summary>
    public static int Run(string scenePath)
    {
        try
        {
            var result = ScenePVSSceneFile.BakeFile(scenePath);
            Console.WriteLine($"Baker: baked {result.BakeCount} cells, {result.VisibleFlags.Length} visibility bytes into {scenePath}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException
                                      or Engine.Assets.Building.ContentException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Baker: {e.Message}");
            return 1;
        }
    }
}
