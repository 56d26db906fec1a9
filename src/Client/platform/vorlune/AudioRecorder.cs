/*
 * Offers two start/stop pairs over one Java class that share a single completion callback: a start
 * stores its delegate on the listener, then calls Java, and the answer returns as a task posted to
 * the SDK scheduler.
 */
using Engine.Platform.Java;

namespace Vorlune;

/// <summary>Records audio through "com.vorlune.android.AudioRecorder" and reports completion. Main thread.</summary>
public static class AudioRecorder
{
    private const string ClassName = "com.vorlune.android.AudioRecorder";

    private static readonly AudioRecorderListener audioRecorderListener = new();
    private static JavaClass? audioRecorderClass;

    public static bool Start(Action<bool, int, string?> complete)
    {
        // Stored before the Java call so that an answer finds it; it replaces the callback of an
        // earlier start of either kind, even if this start returns false.
        audioRecorderListener.CompleteDelegate = complete;
        return Class().CallStatic<bool>("start");
    }

    public static string? Stop() => Class().CallStatic<string?>("stop");

    public static bool StartRecorder(Action<bool, int, string?> complete)
    {
        audioRecorderListener.CompleteDelegate = complete;
        return Class().CallStatic<bool>("startRecorder");
    }

    public static void StopRecorder() => Class().CallStatic("stopRecorder");

    /// <summary>Tests: the listener the Java side answers.</summary>
    internal static AudioRecorderListener Listener => audioRecorderListener;

    internal static void ResetForTests()
    {
        audioRecorderClass?.Dispose();
        audioRecorderClass = null;
    }

    private static JavaClass Class() => audioRecorderClass ??= JavaBridge.ClassWithListener(ClassName, audioRecorderListener);

    public sealed class AudioRecorderListener() : JavaProxy("com.vorlune.android.AudioRecorderListener")
    {
        public Action<bool, int, string?>? CompleteDelegate { get; set; }

        /// <summary>
        /// The delegate is read when the task runs, not when Java answers, so a start made in
        /// between receives this answer.
        /// </summary>
        public void onComplete(bool status, int error, string? msg) => SdkScheduler.PostTask(() => CompleteDelegate?.Invoke(status, error, msg));
    }
}
