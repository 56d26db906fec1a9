namespace Engine.Platform;

/// <summary>
/// The device camera as a camera package offers it: take a picture or record a video, with a permission answer. A
/// desktop has no camera: the picture is the desktop profile's "gallery.cameraPicture", else a generated image written
/// to the temporary folder; the video is "gallery.cameraVideo", else recording is cancelled. Answers are delivered on
/// the main thread before the call returns.
/// </summary>
public static class CameraCapture
{
    /// <summary>Side of the generated picture in pixels.</summary>
    public const int GeneratedSize = 64;

    /// <summary>Takes a picture; <paramref name="callback"/> gets its path, or null when cancelled.</summary>
    public static MediaGallery.Permission TakePicture(Action<string?> callback, int maxSize = -1)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var gallery = ChannelProfile.Current.Gallery;
        if (!gallery.CameraPermission)
            return MediaGallery.Permission.Denied;
        callback(gallery.CameraPicture ?? GeneratedPicture());
        return MediaGallery.Permission.Granted;
    }

    /// <summary>Records a video; <paramref name="callback"/> gets its path, or null when cancelled.</summary>
    public static MediaGallery.Permission RecordVideo(Action<string?> callback, int quality = -1, int maxDuration = 0, long maxSizeBytes = 0L)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var gallery = ChannelProfile.Current.Gallery;
        if (!gallery.CameraPermission)
            return MediaGallery.Permission.Denied;
        callback(gallery.CameraVideo);
        return MediaGallery.Permission.Granted;
    }

    // A colour ramp, so a picture shown from it is visibly not blank.
    private static string GeneratedPicture()
    {
        var rgba = new byte[GeneratedSize * GeneratedSize * 4];
        for (var y = 0; y < GeneratedSize; y++)
        {
            for (var x = 0; x < GeneratedSize; x++)
            {
                var i = (y * GeneratedSize + x) * 4;
                rgba[i] = (byte)(x * 255 / (GeneratedSize - 1));
                rgba[i + 1] = (byte)(y * 255 / (GeneratedSize - 1));
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        }
        var folder = Path.Combine(Application.temporaryCachePath, "camera");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"camera-{DateTime.UtcNow.Ticks}.png");
        Rendering.Screenshot.WritePng(rgba, GeneratedSize, GeneratedSize, path);
        return path;
    }
}
