namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.android.AudioPlayer: plays a file path or "file://" address through the engine's audio and answers
/// onComplete at its end; a file that cannot be played is logged and answered at once. stop answers nothing.
/// </summary>
internal sealed class AudioPlayerStandIn() : JavaStandIn("com.vorlune.android.AudioPlayer")
{
    private readonly JavaSound sound = new("AudioPlayer");
    private volatile JavaProxy? listener;

    public override object? Invoke(JavaCall call)
    {
        switch (call.Name)
        {
            case "setListener":
                listener = call.Listener(0);
                return null;
            case "play":
                var uri = call.TextOrNull(0) ?? string.Empty;
                var path = uri.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
                    ? parsed.LocalPath
                    : uri;
                if (!sound.Play(path, () => listener?.Invoke("onComplete", [])))
                    JavaRuntime.Answer(listener, "onComplete", call.Profile.AnswerDelay);
                return null;
            case "stop":
                sound.Stop();
                return null;
            default:
                throw Unanswered(call);
        }
    }
}
