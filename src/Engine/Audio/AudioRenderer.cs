using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// The mixer: every playing voice of every enabled <see cref="AudioSource"/> into 48 kHz interleaved stereo float.
/// Per voice: linear-interpolated resampling by clip frequency x pitch, gains that ramp over 5 ms, 2D balance, 3D
/// distance attenuation and constant-power panning around the listener, blended by the spatial blend; then the
/// gains of the mixer group chain, the listener volume and a hard clip at +-1. At most <see cref="MaxVoices"/> voices
/// sound; past that the least important (priority, then quietest) are silent while their time runs on.
/// <para>
/// The main thread publishes what every voice should do in a snapshot (<see cref="Publish"/>: gains, pitch, starts,
/// seeks, stops) and reads back positions and ends (<see cref="FinishVoices"/>); the mixing (<see cref="MixPublished"/>)
/// reads only the latest snapshot, so it may run on a thread of its own; the main thread never waits for it. Three snapshots rotate:
/// the main thread's, the one waiting, the mixer's. <see cref="Render"/> does all three on the calling thread, an
/// offline pull that is deterministic. Mixing allocates nothing.
/// </para>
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

    private static readonly Comparison<(AudioSource Source, AudioVoice Voice)> byImportance = CompareImportance;

    /// <summary>Output frames mixed since the runtime started (the mixer's clock). Any thread.</summary>
    public static long FramesMixed => Interlocked.Read(ref EngineState.Current.Mixer.framesMixed);

    private static MixerState Current => EngineState.Current.Mixer;

    /// <summary>
    /// Mixes the next <c>interleaved.Length / 2</c> frames into <paramref name="interleaved"/> (overwriting it) and
    /// moves every voice on by as much: ended voices finish, their sources stop playing. Main thread, and only while
    /// no other thread mixes.
    /// </summary>
    public static void Render(Span<float> interleaved) => Render(Current, interleaved);

    /// <inheritdoc cref="Render(Span{float})"/>
    internal static void Render(MixerState mixer, Span<float> interleaved)
    {
        Publish(mixer);
        MixPublished(mixer, interleaved);
        FinishVoices(mixer);
    }

    /// <summary>Main thread: the snapshot of every playing voice, handed to the mixer for its next block.</summary>
    public static void Publish() => Publish(Current);

    /// <inheritdoc cref="Publish()"/>
    internal static void Publish(MixerState mixer)
    {
        var listener = AudioListener.HearingIn(mixer);
        var voices = mixer.voices;
        CollectVoices(mixer);
        voices.Sort(byImportance);
        var snapshot = mixer.building;
        snapshot.Clear(voices.Count);
        for (var i = 0; i < voices.Count; i++)
        {
            var (source, voice) = voices[i];
            ref var command = ref snapshot.Add();
            Describe(source, voice, listener, i < MaxVoices, ref command);
        }
        snapshot.Sequence = Interlocked.Increment(ref mixer.published);
        mixer.building = Interlocked.Exchange(ref mixer.waiting, snapshot);
    }

    /// <summary>
    /// Mixes the next frames from the latest published snapshot. Whichever thread mixes (the main thread in offline
    /// pulls, the pump's thread for a device); one at a time. Allocates nothing.
    /// </summary>
    public static void MixPublished(Span<float> interleaved) => MixPublished(Current, interleaved);

    /// <inheritdoc cref="MixPublished(Span{float})"/>
    internal static void MixPublished(MixerState mixer, Span<float> interleaved)
    {
        interleaved.Clear();
        var frames = interleaved.Length / Channels;
        if (frames == 0)
            return;
        // Two mixers at once (two hosts alive in one process) would share the voices' state: the second hears silence.
        // Only mixers take this gate, never the main thread's publishing.
        if (!Monitor.TryEnter(mixer.mixGate))
            return;
        try
        {
            if (Volatile.Read(ref mixer.waiting).Sequence > mixer.mixing.Sequence)
                mixer.mixing = Interlocked.Exchange(ref mixer.waiting, mixer.mixing);
            var snapshot = mixer.mixing;
            for (var i = 0; i < snapshot.Count; i++)
                MixVoice(ref snapshot.Commands[i], interleaved, frames);
            for (var i = 0; i < interleaved.Length; i++)
                interleaved[i] = Math.Clamp(interleaved[i], -1f, 1f);
            Interlocked.Add(ref mixer.framesMixed, frames);
        }
        finally
        {
            Monitor.Exit(mixer.mixGate);
        }
    }

    internal static void Register(AudioSource source)
    {
        var sources = Current.sources;
        if (!sources.Contains(source))
            sources.Add(source);
    }

    private static void CollectVoices(MixerState mixer)
    {
        var voices = mixer.voices;
        voices.Clear();
        foreach (var source in mixer.sources)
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

    private static void Describe(AudioSource source, AudioVoice voice, AudioListener? listener, bool audible, ref VoiceCommand command)
    {
        var clip = voice.clip;
        TargetGains(source, voice, listener, out var left, out var right);
        command = new VoiceCommand
        {
            Voice = voice,
            Generation = voice.generation,
            StartCursor = voice.startCursor,
            StartDelay = voice.startDelay,
            Samples = voice.samples,
            Stream = voice.stream,
            SeekGeneration = voice.seekGeneration,
            SeekCursor = voice.seekCursor,
            TargetLeft = left,
            TargetRight = right,
            Step = clip.frequency * (double)source.pitch / SampleRate,
            Length = clip.samples,
            Channels = clip.channels,
            Loop = source.loop && !voice.oneShot,
            Hold = source.Paused,
            Stopping = voice.stopping,
            Audible = audible,
        };
    }

    // Mixer side: takes a new start or seek once, then mixes the block with the snapshot's settings.
    private static void MixVoice(ref VoiceCommand command, Span<float> output, int frames)
    {
        var voice = command.Voice;
        if (voice.mixGeneration != command.Generation)
        {
            voice.mixGeneration = command.Generation;
            voice.mixSeekGeneration = command.SeekGeneration;
            voice.mixCursor = command.StartCursor;
            voice.mixDelay = command.StartDelay;
            voice.mixSamples = command.Samples;
            voice.mixStream = command.Stream;
            voice.gainLeft = voice.gainRight = 0f;
            voice.mixEnded = false;
        }
        if (voice.mixSeekGeneration != command.SeekGeneration)
        {
            voice.mixSeekGeneration = command.SeekGeneration;
            voice.mixCursor = command.SeekCursor;
        }
        if (voice.mixEnded || (command.Hold && !command.Stopping))
            return;
        var first = (int)Math.Min(voice.mixDelay, frames);
        voice.mixDelay -= first;
        if (command.Stopping && voice.gainLeft <= 0f && voice.gainRight <= 0f)
        {
            voice.MarkEnded(command.Generation);
            return;
        }
        var step = command.Step;
        var length = command.Length;
        var loop = command.Loop;
        var cursor = voice.mixCursor;
        var gainLeft = voice.gainLeft;
        var gainRight = voice.gainRight;
        var ended = false;
        var run = new Run(command.TargetLeft, command.TargetRight, step, length, command.Channels, command.Audible, command.Stopping);
        if (voice.mixStream is not { } stream)
            ended = run.Mix(voice.mixSamples, 0, loop, output, first, frames, ref cursor, ref gainLeft, ref gainRight, out _);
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
        voice.mixCursor = cursor;
        voice.gainLeft = gainLeft;
        voice.gainRight = gainRight;
        voice.cursor = cursor;
        if (ended)
            voice.MarkEnded(command.Generation);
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

    /// <summary>Main thread: takes the ends the mixer reported; sources whose clip ended stop playing.</summary>
    public static void FinishVoices() => FinishVoices(Current);

    /// <inheritdoc cref="FinishVoices()"/>
    internal static void FinishVoices(MixerState mixer)
    {
        var sources = mixer.sources;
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
