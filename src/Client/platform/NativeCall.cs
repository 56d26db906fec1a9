/*
 * Wraps the photo library, the camera and the Android toast so that a caller hands over one
 * callback and the permission answer is dealt with here. Picks go through PickOne or PickMany, and
 * camera calls go straight to CameraCapture. In both, the result comes back through a callback
 * that drops cancels, while the permission the call returns goes to Refused. Saves go through
 * Save, which names the item and reports the outcome both as a toast and as a bool. No state is
 * kept between calls.
 */
using Engine;
using Engine.Platform;
using Engine.Platform.Java;

/// <summary>
/// Pictures and videos from the photo library and the camera, saves into the library and short toast messages. A
/// cancelled pick calls nothing; a refused permission says so in a toast and opens the application's settings page.
/// Answers arrive on the main thread. Main thread.
/// </summary>
public static class NativeCall
{
    private const string ImageMime = "image/*";
    private const string VideoMime = "video/*";
    /// <summary>
    /// Tells the user that there is no photo library access and to turn it on in the settings,
    /// which Refused opens right after.
    /// </summary>
    private const string NoGalleryPermission = "当前没有相册访问权限，请在设置中打开";
    private const string NoCameraPermission = "当前没有相机访问权限，请在设置中打开";

    /// <summary>
    /// With a null callBack the picture is not even loaded, because the null-conditional call skips
    /// its argument too.
    /// </summary>
    public static void OpenPhoto(Action<Texture2D>? callBack) =>
        PickOne(MediaGallery.MediaType.Image, ImageMime, path => callBack?.Invoke(Load(path)));

    public static void OpenPhoto(Action<string>? callBack) => PickOne(MediaGallery.MediaType.Image, ImageMime, path => callBack?.Invoke(path));

    /// <summary>One texture per picked path, in order; an entry whose path is empty or fails to load stays empty.</summary>
    public static void OpenPhotos(Action<Texture2D?[]>? callBack) => PickMany(MediaGallery.MediaType.Image, ImageMime, paths =>
    {
        // Sized by the paths, not by the successes, so textures[i] belongs to paths[i] and
        // receivers must expect null entries.
        var textures = new Texture2D?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            if (string.IsNullOrEmpty(paths[i]))
                continue;
            // Caught per picture so that one bad file does not lose the rest: of three paths whose
            // second fails to load, the callback gets texture, null, texture.
            try
            {
                textures[i] = Load(paths[i]);
            }
            catch (Exception e)
            {
                Debug.LogWarning("第" + i + "张图片处理失败 : " + e.Message + "\n" + paths[i]);
            }
        }
        callBack?.Invoke(textures);
    });

    public static void OpenPhotos(Action<string[]>? callBack) => PickMany(MediaGallery.MediaType.Image, ImageMime, paths => callBack?.Invoke(paths));

    public static void OpenVideo(Action<string>? callBack) => PickOne(MediaGallery.MediaType.Video, VideoMime, path => callBack?.Invoke(path));

    public static void OpenVideo(Action<string[]>? callBack) => PickMany(MediaGallery.MediaType.Video, VideoMime, paths => callBack?.Invoke(paths));

    public static void OpenCamera(Action<Texture2D>? callBack) =>
        Refused(CameraCapture.TakePicture(Picked(path => callBack?.Invoke(Load(path)))), NoCameraPermission);

    public static void OpenCamera(Action<string>? callBack) =>
        Refused(CameraCapture.TakePicture(Picked(path => callBack?.Invoke(path))), NoCameraPermission);

    public static void OpenCameraVideo(Action<string>? callBack) =>
        Refused(CameraCapture.RecordVideo(Picked(path => callBack?.Invoke(path))), NoCameraPermission);

    /// <summary>
    /// The encoding runs inside the lambda, so an exception from it is caught in Save and reported
    /// as a failed save.
    /// </summary>
    public static void SavePhoto(Texture2D tex, Action<bool>? callBack) =>
        Save(MediaGallery.MediaType.Image, callBack, (name, done) => MediaGallery.SaveToGallery(tex.EncodeToJPG(), Album(), name, MediaGallery.MediaType.Image, done));

    public static void SavePhoto(string path, Action<bool>? callBack) =>
        Save(MediaGallery.MediaType.Image, callBack, (name, done) => MediaGallery.SaveToGallery(path, Album(), name, MediaGallery.MediaType.Image, done));

    public static void SavePhoto(byte[] data, Action<bool>? callBack) =>
        Save(MediaGallery.MediaType.Image, callBack, (name, done) => MediaGallery.SaveToGallery(data, Album(), name, MediaGallery.MediaType.Image, done));

    public static void SaveVideo(string path, Action<bool>? callBack) =>
        Save(MediaGallery.MediaType.Video, callBack, (name, done) => MediaGallery.SaveToGallery(path, Album(), name, MediaGallery.MediaType.Video, done));

    public static void SaveVideo(byte[] data, Action<bool>? callBack) =>
        Save(MediaGallery.MediaType.Video, callBack, (name, done) => MediaGallery.SaveToGallery(data, Album(), name, MediaGallery.MediaType.Video, done));

    /// <summary>Shows the text briefly at the bottom of the screen; an empty text shows "empty", an absent one "null".</summary>
    public static void ShowToast(string? msg)
    {
        var text = msg is null ? "null" : msg.Length == 0 ? "empty" : msg;
        var activity = ApplicationBrightness.CurrentActivity();
        try
        {
            // The runnable may run after this method has returned, so it owns the activity and
            // disposes it; a using around the call could release it too early.
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                using (activity)
                using (var toastClass = new JavaClass("android.widget.Toast"))
                using (var javaText = new JavaObject("java.lang.String", text))
                using (var toast = toastClass.CallStatic<JavaObject>("makeText", activity, javaText, toastClass.GetStatic<int>("LENGTH_SHORT")))
                    toast.Call("show");
            }));
        }
        catch
        {
            // Reached when handing over the runnable throws; the activity is released here instead
            // of relying on the runnable.
            activity.Dispose();
            throw;
        }
    }

    /// <summary>The file name of an item saved now: the local time as a Windows file time, with its extension.</summary>
    internal static string SaveName(MediaGallery.MediaType type) =>
        DateTime.Now.ToFileTime().ToString(System.Globalization.CultureInfo.InvariantCulture) + (type == MediaGallery.MediaType.Image ? ".jpg" : ".mp4");

    /// <summary>
    /// The texture is left readable, so it can be encoded again, for instance by SavePhoto. Nothing
    /// here destroys it; that is up to the receiver.
    /// </summary>
    private static Texture2D Load(string path) =>
        MediaGallery.LoadImageAtPath(path, -1, markTextureNonReadable: false, generateMipmaps: true, linearColorSpace: false);

    private static string Album() => Application.productName;

    private static void PickOne(MediaGallery.MediaType type, string mime, Action<string> picked) =>
        Refused(MediaGallery.GetMediaFromGallery(Picked(picked), type, mime, string.Empty), NoGalleryPermission);

    /// <summary>
    /// A null or empty array counts as a cancel. Single entries are not checked here, which is why
    /// OpenPhotos tests each path.
    /// </summary>
    private static void PickMany(MediaGallery.MediaType type, string mime, Action<string[]> picked) =>
        Refused(MediaGallery.GetMultipleMediaFromGallery(paths =>
        {
            if (paths is { Length: > 0 })
                picked(paths);
        }, type, mime, string.Empty), NoGalleryPermission);

    // An empty or absent path is the user's cancel: nothing is called.
    private static Action<string?> Picked(Action<string> picked) => path =>
    {
        if (!string.IsNullOrEmpty(path))
            picked(path);
    };

    /// <summary>
    /// The request has already been made when this runs, as its result is the argument. Any value
    /// but Granted counts as refused, and the caller's callback is not told, unlike in Save.
    /// </summary>
    private static void Refused(MediaGallery.Permission permission, string toast)
    {
        if (permission == MediaGallery.Permission.Granted)
            return;
        ShowToast(toast);
        AppSettingsPage.Open();
    }

    /// <summary>
    /// The save delegate receives the file name and a completion callback, where a null error means
    /// success, and returns the permission.
    /// </summary>
    private static void Save(MediaGallery.MediaType type, Action<bool>? callBack, Func<string, Action<string?>, MediaGallery.Permission> save)
    {
        var what = type == MediaGallery.MediaType.Image ? "图片" : "视频";
        void Failed(string error)
        {
            ShowToast("保存" + what + "失败 : " + error);
            callBack?.Invoke(false);
        }

        MediaGallery.Permission permission;
        var answered = false;
        try
        {
            permission = save(SaveName(type), error =>
            {
                // Set before the toast and the callback run: if one of them throws while save is
                // still on the stack, the catch filter lets the exception through and callBack is
                // not called a second time with false.
                answered = true;
                if (error is null)
                {
                    ShowToast("保存" + what + "成功 ! ");
                    callBack?.Invoke(true);
                }
                else
                {
                    Failed(error);
                }
            });
        }
        catch (Exception e) when (!answered)
        {
            // Only a save that threw before answering gets here, so this is its first and only
            // answer.
            Failed(e.Message);
            return;
        }
        // When granted, the outcome is left to the completion callback, which may run before or
        // after this point.
        if (permission == MediaGallery.Permission.Granted)
            return;
        ShowToast("保存" + what + "失败 : 没有权限");
        AppSettingsPage.Open();
        callBack?.Invoke(false);
    }
}
