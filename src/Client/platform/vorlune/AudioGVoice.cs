using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// Voice messages through the maker's voice-chat class "com.vorlune.android.AudioGvoice": initialise with the
/// identity the scripts give, record, play and convert a message to text. Every answer reaches the callback of the
/// latest request of its kind; an error reaches the latest request that took a callback. Main thread.
/// </summary>
public static partial class AudioGVoice
{
    private const string ClassName = "com.vorlune.android.AudioGvoice";

    private static readonly AudioGVoiceListener audioGVoiceListener = new();
    private static JavaClass? audioGVoiceClass;

    public static void InitFeesVoice(string appID, string appKey, string openID, string ServerInfo, int Language, Action<bool, string?, string?> complete)
    {
        audioGVoiceListener.InitDelegate = (ok, msg) => complete(ok, openID, msg);
        audioGVoiceListener.ErrorDelegate = ErrorTo(complete);
        Class().CallStatic("initGvoice", appID, appKey, openID, ServerInfo, Language);
    }

    public static void SpeechToText(string fileID, Action<bool, string?, string?> complete)
    {
        audioGVoiceListener.SpeechToTextDelegate = (id, text) => complete(true, id, text);
        audioGVoiceListener.ErrorDelegate = ErrorTo(complete);
        Class().CallStatic("voiceToText", fileID);
    }

    public static void StartRecorder() => Class().CallStatic("startRecorder");

    public static bool StartRecorder2() => Class().CallStatic<bool>("startRecorder2");

    public static void StopRecorder(Action<bool, string?, string?> complete)
    {
        audioGVoiceListener.RecorderDelegate = (id, str) => complete(true, id, str);
        audioGVoiceListener.ErrorDelegate = ErrorTo(complete);
        Class().CallStatic("stopRecorder");
    }

    public static void StartPlay(string fileID, Action<bool, string?, string?> complete)
    {
        audioGVoiceListener.PlayEndDelegate = () => complete(true, "0", "0");
        audioGVoiceListener.ErrorDelegate = ErrorTo(complete);
        Class().CallStatic("startPlay", fileID);
    }

    public static void StopPlay() => Class().CallStatic("stopPlay");

    /// <summary>Tests: forget the class, so the next call obtains it and registers the listener again.</summary>
    /// <summary>Tests: the listener the Java side answers.</summary>
    internal static AudioGVoiceListener Listener => audioGVoiceListener;

    internal static void ResetForTests()
    {
        audioGVoiceClass?.Dispose();
        audioGVoiceClass = null;
    }

    private static Action<string?, string?> ErrorTo(Action<bool, string?, string?> complete) => (ret, msg) => complete(false, ret, msg);

    private static JavaClass Class() => audioGVoiceClass ??= JavaBridge.ClassWithListener(ClassName, audioGVoiceListener);

    /// <summary>The voice-chat answers; each callback only posts, the delegate current when the task runs answers.</summary>
    public sealed class AudioGVoiceListener() : JavaProxy("com.vorlune.android.AudioGvoiceListener")
    {
        public Action<string?, string?>? RecorderDelegate { get; set; }

        public Action? PlayEndDelegate { get; set; }

        public Action<string?, string?>? ErrorDelegate { get; set; }

        public Action<string?, string?>? SpeechToTextDelegate { get; set; }

        public Action<bool, string?>? InitDelegate { get; set; }

        public void onRecorderCallback(string? fileID, string? str) => SdkScheduler.PostTask(() => RecorderDelegate?.Invoke(fileID, str));

        public void onPlayerCallback() => SdkScheduler.PostTask(() => PlayEndDelegate?.Invoke());

        public void onErrorCallback(string? ret, string? msg) => SdkScheduler.PostTask(() => ErrorDelegate?.Invoke(ret, msg));

        public void onSpeechToTextCallback(string? fileID, string? text) => SdkScheduler.PostTask(() => SpeechToTextDelegate?.Invoke(fileID, text));

        public void onInitCallback(bool isSuccess, string? msg) => SdkScheduler.PostTask(() => InitDelegate?.Invoke(isSuccess, msg));
    }
}
