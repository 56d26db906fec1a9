using System.Text.Json;
using Engine;

/// <summary>
/// Reads one of the package's small JSON settings files: text values by name. A missing file gives null; an
/// unreadable one is logged (without quoting the file, which may hold secrets) and also gives null, so the caller
/// keeps its defaults. Main thread.
/// </summary>
internal static class PackageSettingsFile
{
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <param name="owner">Class name for the log prefix.</param>
    /// <param name="build">Builds the settings from a look-up of text values (null when a value is absent).</param>
    internal static T? Read<T>(string path, string owner, Func<Func<string, string?>, T> build) where T : class
    {
        if (!File.Exists(path))
            return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), options);
            var root = document.RootElement;
            return build(name => Text(root, name));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"[{owner}] {Path.GetFileName(path)} could not be read ({e.GetType().Name}); the defaults are used.");
            return null;
        }
    }

    // A switch written as a JSON boolean reads as the text "true" or "false", a number as its JSON text.
    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            }
            : null;
}
