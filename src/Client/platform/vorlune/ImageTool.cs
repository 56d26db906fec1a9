using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Photo-library permission and saving through "com.vorlune.android.ImageTool". Requests share one listener whose
/// callback is taken and cleared by the answer, so each callback runs at most once and a later request takes over
/// an answer still on its way. Main thread.
/// </summary>
public static class ImageTool
{
    private static readonly ImageToolListener imageToolListener = new();
    private static JavaClass? imageToolClass;

    public static bool IsPhotoPurview() => Class().CallStatic<bool>("isPhotoPurview");

    public static void RequestPhotoPurview(Action<bool, string?>? callBack)
    {
        imageToolListener.CompleteDelegate = callBack;
        Class().CallStatic("requestPhotoPurview", imageToolListener);
    }

    public static void AddToPhoto(string? filePath, Action<bool, string?>? callBack)
    {
        imageToolListener.CompleteDelegate = callBack;
        Class().CallStatic("addToPhoto", filePath, imageToolListener);
    }

    /// <summary>Tests: the listener the Java side answers.</summary>
    internal static ImageToolListener Listener => imageToolListener;

    internal static void ResetForTests()
    {
        imageToolClass?.Dispose();
        imageToolClass = null;
        imageToolListener.CompleteDelegate = null;
    }

    private static JavaClass Class() => imageToolClass ??= new JavaClass("com.vorlune.android.ImageTool");

    public sealed class ImageToolListener() : JavaProxy("com.vorlune.android.CallBack")
    {
        public Action<bool, string?>? CompleteDelegate { get; set; }

        public void onCallback(bool status, string? json) => SdkScheduler.PostTask(() =>
        {
            var callback = CompleteDelegate;
            CompleteDelegate = null;
            callback?.Invoke(status, json);
        });
    }
}
