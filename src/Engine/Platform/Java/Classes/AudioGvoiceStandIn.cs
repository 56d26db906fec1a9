using System.Text.RegularExpressions;

namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.AudioGvoice, the voice-chat wrapper: a recording is a tone file "java/voice/ID.wav" under
/// the data folder answered with its file id; playback goes through the engine's audio and answers at its end;
/// speech to text answers the profile's "voice" text. Failures answer onErrorCallback with a code: "1" no such
/// message, "2" not recording, "3" the file cannot be played.
/// </summary>
internal sealed partial class AudioGvoiceStandIn() : JavaStandIn("com.vorlune.android.AudioGvoice")
{
    private readonly JavaSound sound = new("AudioGvoice");
    private volatile JavaProxy? listener;
    private bool recording;
    private int recordings;

    public override object? Invoke(JavaCall call)
    {
        var voice = call.Profile.Voice;
        var delay = call.Profile.AnswerDelay;
        switch (call.Name)
        {
            case "setListener":
                listener = call.Listener(0);
                return null;
            case "initGvoice":
                JavaRuntime.Answer(listener, "onInitCallback", delay, voice.InitOk, voice.InitMessage);
                return null;
            case "voiceToText":
                if (FileOf(call.TextOrNull(0)) is { } _)
                    JavaRuntime.Answer(listener, "onSpeechToTextCallback", delay, call.TextOrNull(0), voice.Text);
                else
                    JavaRuntime.Answer(listener, "onErrorCallback", delay, "1", $"no voice message {call.TextOrNull(0)}");
                return null;
            case "startRecorder":
                recording = true;
                return null;
            case "startRecorder2":
                var started = !recording;
                recording = true;
                return started;
            case "stopRecorder":
                if (!recording)
                {
                    JavaRuntime.Answer(listener, "onErrorCallback", delay, "2", "not recording");
                    return null;
                }
                recording = false;
                var id = $"voice-{Environment.ProcessId}-{++recordings}";
                var path = ToneFile.Write(Path.Combine(ToneFile.Folder("voice"), id + ".wav"), voice.RecordSeconds);
                JavaRuntime.Answer(listener, "onRecorderCallback", delay, id, path);
                return null;
            case "startPlay":
                var file = FileOf(call.TextOrNull(0));
                if (file is null)
                    JavaRuntime.Answer(listener, "onErrorCallback", delay, "1", $"no voice message {call.TextOrNull(0)}");
                else if (!sound.Play(file, () => listener?.Invoke("onPlayerCallback", [])))
                    JavaRuntime.Answer(listener, "onErrorCallback", delay, "3", $"voice message {call.TextOrNull(0)} cannot be played");
                return null;
            case "stopPlay":
                sound.Stop();
                return null;
            default:
                throw Unanswered(call);
        }
    }

    // A file id comes from scripts: only the plain ids this class hands out name a file, never a path.
    private static string? FileOf(string? id)
    {
        if (id is null || !FileId().IsMatch(id))
            return null;
        var path = Path.Combine(ToneFile.Folder("voice"), id + ".wav");
        return File.Exists(path) ? path : null;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex FileId();
}
