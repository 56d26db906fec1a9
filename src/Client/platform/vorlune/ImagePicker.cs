using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Picks an image from the camera or the photo library through "com.vorlune.android.ImagePicker"; each request has
/// its own listener, answered with the picked and the scaled path on the main thread. Main thread.
/// </summary>
public static class ImagePicker
{
    private static JavaClass? imagePickerClass;

    public static void PickFromCamera(int pickSize, int scaleSize, Action<string?, string?>? complete) =>
        Class().CallStatic("pickFromCamera", pickSize, scaleSize, new PickListener(complete));

    public static void PickFromPhoto(int pickSize, int scaleSize, Action<string?, string?>? complete) =>
        Class().CallStatic("pickFromPhoto", pickSize, scaleSize, new PickListener(complete));

    internal static void ResetForTests()
    {
        imagePickerClass?.Dispose();
        imagePickerClass = null;
    }

    private static JavaClass Class() => imagePickerClass ??= new JavaClass("com.vorlune.android.ImagePicker");

    /// <summary>One request's listener. The Java-object form turns present objects into text on the main thread.</summary>
    public sealed class PickListener(Action<string?, string?>? callback) : JavaProxy("com.vorlune.android.ImagePickListener")
    {
        public void onPick(JavaObject? picked, JavaObject? scaled) => SdkScheduler.PostTask(() =>
        {
            using (picked)
            using (scaled)
                callback?.Invoke(picked?.Call<string?>("toString"), scaled?.Call<string?>("toString"));
        });

        public void onPick(string? picked, string? scaled) => SdkScheduler.PostTask(() => callback?.Invoke(picked, scaled));
    }
}
