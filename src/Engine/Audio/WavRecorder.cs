namespace Engine;

/// <summary>
/// Writes the mix to a 16-bit stereo 48 kHz WAV file as it comes: into "&lt;file&gt;.tmp", renamed to the file when
/// <see cref="Complete"/> has written the final sizes, so the file is never seen half-written. Disposing without
/// completing deletes the temporary file. <see cref="Write"/> may come from the thread that mixes while the main
/// thread completes: a write after the end is dropped.
/// </summary>
public sealed class WavRecorder : IDisposable
{
    private readonly object gate = new();
    private readonly FileStream stream;
    private readonly string temporary;
    private byte[] buffer = new byte[AudioPump.BlockFrames * AudioRenderer.Channels * 2];
    private long dataBytes;
    private bool closed;

    /// <summary>Starts the file; IO errors (a folder that cannot be written) reach the caller.</summary>
    public WavRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        temporary = Path + ".tmp";
        stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.Read);
        stream.Write(new byte[WavFile.HeaderLength]);
    }

    /// <summary>The finished file's full path.</summary>
    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames
    {
        get
        {
            lock (gate)
                return dataBytes / (AudioRenderer.Channels * 2);
        }
    }

    /// <summary>Appends interleaved stereo frames; an <see cref="AudioSink"/>.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        lock (gate)
        {
            if (closed)
                return;
            if (buffer.Length < interleaved.Length * 2)
                buffer = new byte[interleaved.Length * 2];
            var bytes = buffer.AsSpan(0, interleaved.Length * 2);
            WavFile.To16(interleaved, bytes);
            stream.Write(bytes);
            dataBytes += bytes.Length;
        }
    }

    /// <summary>Writes the header's sizes, closes the file and moves it into place.</summary>
    public void Complete()
    {
        lock (gate)
            Finish();
    }

    private void Finish()
    {
        if (closed)
            return;
        closed = true;
        var header = new byte[WavFile.HeaderLength];
        WavFile.WriteHeader(header, AudioRenderer.Channels, AudioRenderer.SampleRate, 16, dataBytes);
        stream.Position = 0;
        stream.Write(header);
        stream.Flush(true);
        stream.Dispose();
        File.Move(temporary, Path, true);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed)
                return;
            closed = true;
            stream.Dispose();
            File.Delete(temporary);
        }
    }
}
