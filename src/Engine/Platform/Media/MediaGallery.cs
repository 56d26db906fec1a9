namespace Engine.Platform;

/// <summary>
/// The device's photo library as a gallery package offers it: picks with a permission answer, saves into an album and
/// image loading. A desktop has no library: picks answer from the desktop profile's "gallery" member and saves go into
/// "Gallery/&lt;album&gt;/" under the data folder. Answers are delivered on the main thread before the call returns.
/// </summary>
public static class MediaGallery
{
    /// <summary>The folder under the data folder that holds saved albums.</summary>
    public const string FolderName = "Gallery";

    /// <summary>Largest file a save copies or an image load reads.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public enum Permission
    {
        Denied = 0,
        Granted = 1,
    }

    public enum MediaType
    {
        Image = 0,
        Video = 1,
    }

    /// <summary>Asks for one item; <paramref name="callback"/> gets its path, or null when the user cancelled.</summary>
    public static Permission GetMediaFromGallery(Action<string?> callback, MediaType mediaType, string mime, string title)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var gallery = ChannelProfile.Current.Gallery;
        if (!gallery.Permission)
            return Permission.Denied;
        var items = Items(gallery, mediaType);
        callback(items.Count > 0 ? items[0] : null);
        return Permission.Granted;
    }

    /// <summary>Asks for several items; <paramref name="callback"/> gets their paths, or null when the user cancelled.</summary>
    public static Permission GetMultipleMediaFromGallery(Action<string[]?> callback, MediaType mediaType, string mime, string title)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var gallery = ChannelProfile.Current.Gallery;
        if (!gallery.Permission)
            return Permission.Denied;
        var items = Items(gallery, mediaType);
        callback(items.Count > 0 ? [.. items] : null);
        return Permission.Granted;
    }

    /// <summary>Copies an existing file into the album; <paramref name="callback"/> gets null on success or the error text.</summary>
    public static Permission SaveToGallery(string existingMediaPath, string album, string fileName, MediaType mediaType, Action<string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(existingMediaPath);
        if (!ChannelProfile.Current.Gallery.Permission)
            return Permission.Denied;
        var info = new FileInfo(existingMediaPath);
        if (!info.Exists)
        {
            callback?.Invoke("file not found: " + existingMediaPath);
            return Permission.Granted;
        }
        if (info.Length > MaxFileBytes)
        {
            callback?.Invoke($"file larger than {MaxFileBytes} bytes");
            return Permission.Granted;
        }
        return SaveToGallery(File.ReadAllBytes(existingMediaPath), album, fileName, mediaType, callback);
    }

    /// <summary>Writes the bytes into the album; <paramref name="callback"/> gets null on success or the error text.</summary>
    public static Permission SaveToGallery(byte[] mediaBytes, string album, string fileName, MediaType mediaType, Action<string?>? callback)
    {
        ArgumentNullException.ThrowIfNull(mediaBytes);
        if (!ChannelProfile.Current.Gallery.Permission)
            return Permission.Denied;
        string? error = null;
        try
        {
            Write(mediaBytes, PathOf(album, fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
        }
        callback?.Invoke(error);
        return Permission.Granted;
    }

    /// <summary>Where a saved item lands.</summary>
    /// <exception cref="ArgumentException">The album or file name is empty or names a path.</exception>
    public static string PathOf(string album, string fileName) =>
        Path.Combine(Application.persistentDataPath, FolderName, PlainName(album, nameof(album)), PlainName(fileName, nameof(fileName)));

    /// <summary>The image file as a texture.</summary>
    /// <exception cref="IOException">The file cannot be read or is not an image.</exception>
    public static Texture2D LoadImageAtPath(string imagePath, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false)
    {
        ArgumentNullException.ThrowIfNull(imagePath);
        var info = new FileInfo(imagePath);
        if (!info.Exists)
            throw new FileNotFoundException("no image at " + imagePath, imagePath);
        if (info.Length > MaxFileBytes)
            throw new IOException($"the image {imagePath} is larger than {MaxFileBytes} bytes");
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, generateMipmaps, linearColorSpace);
        if (!texture.LoadImage(File.ReadAllBytes(imagePath), markTextureNonReadable))
        {
            Object.Destroy(texture);
            throw new IOException("not an image: " + imagePath);
        }
        return texture;
    }

    private static IReadOnlyList<string> Items(ChannelProfile.GalleryAnswers gallery, MediaType mediaType) =>
        mediaType == MediaType.Video ? gallery.Videos : gallery.Photos;

    private static string PlainName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            throw new ArgumentException($"the {what} \"{name}\" is not a plain name", what);
        return name;
    }

    // Temp file then rename: a failed save leaves no half-written item in the album.
    private static void Write(byte[] bytes, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
