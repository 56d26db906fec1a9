namespace Engine.Platform.Java;

/// <summary>
/// One sound channel of the Java audio classes: plays a WAV or Ogg Vorbis file through the engine's audio (when the
/// frame loop runs) and calls back on the Java thread when it has played to its end; a new play or a stop cancels the
/// callback of the one before. Play and stop on the main thread.
/// </summary>
internal sealed class JavaSound(string name)
{
    // A file the game names is read whole; past this it is refused rather than held in memory.
    private const long MaxFileBytes = 64L << 20;

    private int version;
    private AudioSource? source;

    /// <summary>Starts the file; false (logged) when it cannot be read as a sound.</summary>
    public bool Play(string path, Action onEnd)
    {
        AudioClip clip;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes)
                throw new IOException(info.Exists ? $"larger than {MaxFileBytes >> 20} MiB" : "no such file");
            clip = AudioClip.FromFileData(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            Debug.LogWarning($"[Java] {name} cannot play {path}: {e.Message}");
            Stop();
            return false;
        }
        if (Application.isPlaying)
        {
            if (source == null)
            {
                var holder = new GameObject(name);
                Object.DontDestroyOnLoad(holder);
                source = holder.AddComponent<AudioSource>();
                source.playOnAwake = false;
            }
            source!.clip = clip;
            source.Play();
        }
        var mine = Interlocked.Increment(ref version);
        JavaRuntime.JavaThread.Post(() =>
        {
            if (Volatile.Read(ref version) == mine)
                onEnd();
        }, clip.length);
        return true;
    }

    public void Stop()
    {
        Interlocked.Increment(ref version);
        if (source != null)
            source.Stop();
    }
}
