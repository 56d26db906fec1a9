using System.Numerics;

namespace Engine;

/// <summary>
/// The mixer: every playing voice of every enabled <see cref="AudioSource"/> into 48 kHz interleaved stereo float.
/// Per voice: linear-interpolated resampling by clip frequency x pitch, gains that ramp over 5 ms, 2D balance, 3D
/// distance attenuation and constant-power panning around the listener, blended by the spatial blend; then the
/// gains of the mixer group chain, the listener volume and a hard clip at +-1. At most <see cref="MaxVoices"/> voices sound; past that the least
/// important (priority, then quietest) are silent while their time runs on. <see cref="Render"/> mixes on the
/// calling thread, deterministically; the main thread calls it (offline pulls and the hosts). Mixing allocates nothing.
/// </summary>
public static class AudioRenderer
{
    /// <summary>Output frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output channels: interleaved left, right.</summary>
    public const int Channels = 2;

    /// <summary>Most voices that sound at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>Frames a gain takes to go all the way from 0 to 1 (5 ms).</summary>
    public const int RampFrames = SampleRate / 200;

    private const float RampStep = 1f / RampFrames;

    private static readonly List<AudioSource> sources = [];
    private static readonly List<(AudioSource Source, AudioVoice Voice)> voices = [];
    private static readonly Comparison<(AudioSource Source, AudioVoice Voice)> byImportance = CompareImportance;

    /// <summary>Output frames mixed since the process started (the mixer's clock).</summary>
    public static long FramesMixed { get; private set; }

    /// <summary>
    /// Mixes the next <c>interleaved.Length / 2</c> frames into <paramref name="interleaved"/> (overwriting it) and
    /// moves every voice on by as much: ended voices finish, their sources stop playing. Main thread.
    /// </summary>
    public static void Render(Span<float> interleaved)
    {
        interleaved.Clear();
        var frames = interleaved.Length / Channels;
        if (frames == 0)
            return;
        var listener = AudioListener.Current;
        CollectVoices();
        voices.Sort(byImportance);
        for (var i = 0; i < voices.Count; i++)
        {
            var (source, voice) = voices[i];
            voice.culled = i >= MaxVoices;
            MixVoice(source, voice, listener, interleaved, frames);
        }
        for (var i = 0; i < interleaved.Length; i++)
            interleaved[i] = Math.Clamp(interleaved[i], -1f, 1f);
        FinishVoices();
        FramesMixed += frames;
    }

    internal static void Register(AudioSource source)
    {
        if (!sources.Contains(source))
            sources.Add(source);
    }

    /// <summary>Tests: no sources, clock at 0.</summary>
    internal static void ResetForTests()
    {
        sources.Clear();
        voices.Clear();
        FramesMixed = 0;
    }

    private static void CollectVoices()
    {
        voices.Clear();
        foreach (var source in sources)
        {
            if (source.MainVoice is { } main)
                voices.Add((source, main));
            foreach (var shot in source.oneShots)
                voices.Add((source, shot));
        }
    }

    // Lower priority numbers first, then the louder; stable for equal keys by source order.
    private static int CompareImportance((AudioSource Source, AudioVoice Voice) a, (AudioSource Source, AudioVoice Voice) b)
    {
        var byPriority = a.Source.priority.CompareTo(b.Source.priority);
        if (byPriority != 0)
            return byPriority;
        return (b.Source.volume * b.Voice.volumeScale).CompareTo(a.Source.volume * a.Voice.volumeScale);
    }

    private static void MixVoice(AudioSource source, AudioVoice voice, AudioListener? listener, Span<float> output, int frames)
    {
        if (source.Paused && !voice.stopping)
            return;
        var clip = voice.clip;
        var samples = voice.samples;
        var channels = clip.channels;
        var length = clip.samples;
        var step = clip.frequency * (double)source.pitch / SampleRate;
        TargetGains(source, voice, listener, out var targetLeft, out var targetRight);
        var loop = source.loop && !voice.oneShot;
        var first = (int)Math.Min(voice.delayFrames, frames);
        voice.delayFrames -= first;
        if (voice.stopping && voice.gainLeft <= 0f && voice.gainRight <= 0f)
            voice.ended = true;
        if (voice.ended)
            return;
        var cursor = voice.cursor;
        var gainLeft = voice.gainLeft;
        var gainRight = voice.gainRight;
        var ended = false;
        var run = new Run(targetLeft, targetRight, step, length, channels, !voice.culled, voice.stopping);
        if (voice.stream is not { } stream)
            ended = run.Mix(samples, 0, loop, output, first, frames, ref cursor, ref gainLeft, ref gainRight, out _);
        else
        {
            // Streaming: mix as far as the decoded window reaches, move the window on, and go on.
            var f = first;
            while (f < frames && !ended)
            {
                var index = (long)cursor;
                stream.Cover(index, step >= 0);
                var until = frames;
                var windowLast = stream.Start + stream.Count - 1;
                if (step > 0 && windowLast < length - 1)
                    until = (int)Math.Min(frames, f + Math.Floor((windowLast - 1 - cursor) / step) + 1);
                else if (step < 0 && stream.Start > 0)
                    until = (int)Math.Min(frames, f + Math.Floor((cursor - stream.Start) / -step) + 1);
                ended = run.Mix(stream.Samples, stream.Start, loop, output, f, Math.Max(until, f + 1), ref cursor, ref gainLeft, ref gainRight, out f);
            }
        }
        voice.cursor = cursor;
        voice.gainLeft = gainLeft;
        voice.gainRight = gainRight;
        voice.ended = ended;
    }

    /// <summary>What stays fixed while one voice mixes one block.</summary>
    private readonly record struct Run(float TargetLeft, float TargetRight, double Step, int Length, int Channels, bool Audible, bool Stopping)
    {
        /// <summary>
        /// Mixes output frames <paramref name="from"/> to <paramref name="to"/> reading <paramref name="samples"/>, which
        /// hold the clip from frame <paramref name="offset"/> on. Stops early at the clip's end, at a loop's wrap when
        /// the samples are a streamed stretch, or once a stop has ramped out; true when the voice ended.
        /// </summary>
        public bool Mix(float[] samples, long offset, bool loop, Span<float> output, int from, int to,
            ref double cursorRef, ref float gainLeftRef, ref float gainRightRef, out int stoppedAt)
        {
            // Locals, not the voice's fields, in the loop: the writes to the output would make the compiler reload them.
            var cursor = cursorRef;
            var gainLeft = gainLeftRef;
            var gainRight = gainRightRef;
            var (targetLeft, targetRight, step, length, channels, audible, stopping) = this;
            var streamed = offset > 0 || samples.Length < (long)length * channels;
            // What the last frame blends into when looping: the first frame (a streamed window keeps it after the last).
            var wrapFrame = streamed ? length : 0;
            var ended = false;
            var f = from;
            for (; f < to; f++)
            {
                // Gains move only while they differ from their targets (starts, stops, changes).
                if (gainLeft != targetLeft || gainRight != targetRight)
                {
                    gainLeft += Math.Clamp(targetLeft - gainLeft, -RampStep, RampStep);
                    gainRight += Math.Clamp(targetRight - gainRight, -RampStep, RampStep);
                    if (stopping && gainLeft <= 0f && gainRight <= 0f)
                    {
                        ended = true;
                        break;
                    }
                }
                var index = (int)cursor;
                var fraction = (float)(cursor - index);
                var next = index + 1 < length ? index + 1 : loop ? wrapFrame : index;
                if (audible)
                {
                    var at = index - (int)offset;
                    var after = next - (int)offset;
                    float left;
                    float right;
                    if (channels == 1)
                    {
                        var a = samples[at];
                        left = right = a + (samples[after] - a) * fraction;
                    }
                    else
                    {
                        var a = at * channels;
                        var b = after * channels;
                        left = samples[a] + (samples[b] - samples[a]) * fraction;
                        right = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * fraction;
                    }
                    output[2 * f] += left * gainLeft;
                    output[2 * f + 1] += right * gainRight;
                }
                cursor += step;
                if (cursor >= length || cursor < 0)
                {
                    if (!loop)
                    {
                        ended = true;
                        f++;
                        break;
                    }
                    cursor = cursor < 0 ? cursor + length : cursor - length;
                    if (streamed)
                    {
                        // The window holds the stretch before the wrap; the caller moves it.
                        f++;
                        break;
                    }
                }
            }
            cursorRef = cursor;
            gainLeftRef = gainLeft;
            gainRightRef = gainRight;
            stoppedAt = f;
            return ended;
        }
    }

    private static void TargetGains(AudioSource source, AudioVoice voice, AudioListener? listener, out float left, out float right)
    {
        left = right = 0f;
        if (voice.stopping || source.mute)
            return;
        var gain = source.volume * voice.volumeScale * (source.ignoreListenerVolume ? 1f : AudioListener.volume);
        if (source.outputAudioMixerGroup is { } group)
            gain *= group.ChainGain();
        var pan = source.panStereo;
        var flatLeft = pan <= 0f ? 1f : 1f - pan;
        var flatRight = pan >= 0f ? 1f : 1f + pan;
        var blend = source.spatialBlend;
        if (blend <= 0f)
        {
            left = gain * flatLeft;
            right = gain * flatRight;
            return;
        }
        Spatial(source, listener, out var spaceLeft, out var spaceRight);
        left = gain * (flatLeft + (spaceLeft - flatLeft) * blend);
        right = gain * (flatRight + (spaceRight - flatRight) * blend);
    }

    // Attenuation by the rolloff, then constant-power panning by the azimuth seen from the listener.
    private static void Spatial(AudioSource source, AudioListener? listener, out float left, out float right)
    {
        var relative = listener is null ? Vector3.Zero : source.Position - listener.transform.position;
        var distance = relative.Length();
        var min = Math.Max(1e-4f, source.minDistance);
        var max = Math.Max(min, source.maxDistance);
        float attenuation;
        if (source.rolloffMode == AudioRolloffMode.Linear)
            attenuation = distance <= min ? 1f : distance >= max ? 0f : 1f - (distance - min) / (max - min);
        else
            attenuation = min / Math.Clamp(distance, min, max);
        var side = 0f;
        if (listener is not null)
        {
            var x = Vector3.Dot(relative, listener.transform.right);
            var z = Vector3.Dot(relative, listener.transform.forward);
            var planar = MathF.Sqrt(x * x + z * z);
            side = planar > 1e-6f ? x / planar : 0f;
        }
        var angle = (side + 1f) * MathF.PI / 4f;
        left = attenuation * MathF.Cos(angle);
        right = attenuation * MathF.Sin(angle);
    }

    private static void FinishVoices()
    {
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            var source = sources[i];
            if (source.MainVoice is { ended: true })
                source.MainFinished();
            source.oneShots.RemoveAll(static v => v.ended && v.Release());
            // A disabled source stays until its voices have ramped out.
            if (source.Disabled && source.MainVoice is null && source.oneShots.Count == 0)
                sources.RemoveAt(i);
        }
    }
}
