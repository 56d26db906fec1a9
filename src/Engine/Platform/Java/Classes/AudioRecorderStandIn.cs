namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.AudioRecorder: a recording is a tone file under "java/recordings" in the data folder. stop
/// returns its path; stopRecorder answers onComplete(true, 0, path), or (false, 1, "not recording").
/// </summary>
internal sealed class AudioRecorderStandIn() : JavaStandIn("com.vorlune.android.AudioRecorder")
{
    private volatile JavaProxy? listener;
    private bool recording;
    private int recordings;

    public override object? Invoke(JavaCall call)
    {
        switch (call.Name)
        {
            case "setListener":
                listener = call.Listener(0);
                return null;
            case "start" or "startRecorder":
                var started = !recording;
                recording = true;
                return started;
            case "stop":
                return recording ? Finish(call) : string.Empty;
            case "stopRecorder":
                if (recording)
                    JavaRuntime.Answer(listener, "onComplete", call.Profile.AnswerDelay, true, 0, Finish(call));
                else
                    JavaRuntime.Answer(listener, "onComplete", call.Profile.AnswerDelay, false, 1, "not recording");
                return null;
            default:
                throw Unanswered(call);
        }
    }

    private string Finish(JavaCall call)
    {
        recording = false;
        var file = Path.Combine(ToneFile.Folder("recordings"), $"recording-{Environment.ProcessId}-{++recordings}.wav");
        return ToneFile.Write(file, call.Profile.Voice.RecordSeconds);
    }
}
