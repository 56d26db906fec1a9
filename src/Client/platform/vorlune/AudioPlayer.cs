using Engine.Platform.Java;

namespace Vorlune;

/// <summary>Plays an audio file or address through "com.vorlune.android.AudioPlayer" and reports its end. Main thread.</summary>
public static class AudioPlayer
{
    private const string ClassName = "com.vorlune.android.AudioPlayer";

    private static readonly AudioPlayerListener audioPlayerListener = new();
    private static JavaClass? audioPlayerClass;

    /// <summary>Plays <paramref name="uri"/>; <paramref name="complete"/> (the latest play's) runs when a play ends.</summary>
    public static void Play(string uri, Action complete)
    {
        audioPlayerListener.CompleteDelegate = complete;
        Class().CallStatic("play", uri);
    }

    public static void Stop() => Class().CallStatic("stop");

    /// <summary>Tests: the listener the Java side answers.</summary>
    internal static AudioPlayerListener Listener => audioPlayerListener;

    internal static void ResetForTests()
    {
        audioPlayerClass?.Dispose();
        audioPlayerClass = null;
    }

    private static JavaClass Class() => audioPlayerClass ??= JavaBridge.ClassWithListener(ClassName, audioPlayerListener);

    public sealed class AudioPlayerListener() : JavaProxy("com.vorlune.android.AudioPlayerListener")
    {
        public Action? CompleteDelegate { get; set; }

        public void onComplete() => SdkScheduler.PostTask(() => CompleteDelegate?.Invoke());
    }
}
