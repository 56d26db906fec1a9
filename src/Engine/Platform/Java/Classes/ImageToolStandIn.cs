using System.Text.Json;

namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.ImageTool: the photo-library permission is the profile's "photoPurview"; addToPhoto copies
/// the file into "java/photos" under the data folder and answers with its path as JSON.
/// </summary>
internal sealed class ImageToolStandIn() : JavaStandIn("com.vorlune.android.ImageTool")
{
    public override object? Invoke(JavaCall call)
    {
        var allowed = call.Profile.PhotoPurview;
        switch (call.Name)
        {
            case "isPhotoPurview":
                return allowed;
            case "requestPhotoPurview":
                JavaRuntime.Answer(call.Listener(0), "onCallback", call.Profile.AnswerDelay, allowed, JsonSerializer.Serialize(new { purview = allowed }));
                return null;
            case "addToPhoto":
                var (ok, json) = allowed ? Save(call.TextOrNull(0)) : (false, JsonSerializer.Serialize(new { error = "no permission" }));
                JavaRuntime.Answer(call.Listener(1), "onCallback", call.Profile.AnswerDelay, ok, json);
                return null;
            default:
                throw Unanswered(call);
        }
    }

    private static (bool ok, string json) Save(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return (false, JsonSerializer.Serialize(new { error = "no such file" }));
        try
        {
            var folder = Path.Combine(Application.persistentDataPath, "java", "photos");
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, Path.GetFileName(path));
            var temp = target + ".tmp";
            File.Copy(path, temp, true);
            File.Move(temp, target, true);
            return (true, JsonSerializer.Serialize(new { path = target }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, JsonSerializer.Serialize(new { error = e.Message }));
        }
    }
}
