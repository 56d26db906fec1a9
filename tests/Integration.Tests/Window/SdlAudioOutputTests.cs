using Engine;
using Engine.Sdl;
using SDL;
using static SDL.SDL3;

namespace Integration.Tests.Window;

/// <summary>
/// The SDL output on SDL's own drivers: "disk" plays in real time into a file we can read back, a driver that
/// cannot open falls back to "dummy". No sound server is needed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SdlAudioOutputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sdl-audio-").FullName;

    public void Dispose()
    {
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Submitted_frames_reach_the_device_at_the_pace_of_the_clock()
    {
        var file = Path.Combine(folder, "disk.raw");
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file, SDL_HintPriority.SDL_HINT_OVERRIDE);
        const int frameCount = 30;
        const int framesPerFrame = AudioRenderer.SampleRate / 60;
        var block = new float[framesPerFrame * 2];
        var output = SdlAudioOutput.Open();
        var sdl = Assert.IsType<SdlAudioOutput>(output);
        try
        {
            Assert.Equal("sdl:disk", output.Name);
            var maxQueued = 0;
            for (var frame = 0; frame < frameCount; frame++)
            {
                for (var f = 0; f < framesPerFrame; f++)
                    block[2 * f] = block[2 * f + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (frame * framesPerFrame + f) / AudioRenderer.SampleRate);
                output.Submit(block);
                maxQueued = Math.Max(maxQueued, sdl.QueuedBytes);
                Thread.Sleep(1000 / 60);
            }
            sdl.Drain(TimeSpan.FromSeconds(3));

            // Played as fast as it came: nothing dropped and the queue never held more than a few frames.
            Assert.Equal(0, sdl.BlocksDropped);
            Assert.InRange(maxQueued, 0, 8 * block.Length * sizeof(float));
            Assert.Equal(0, sdl.QueuedBytes);
        }
        finally
        {
            output.Dispose();
        }

        var bytes = File.ReadAllBytes(file);
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes);
        // The device writes silence wherever it ran dry (a loaded machine), so the file can be longer than the tone;
        // its energy is the tone's, all of it: a 0.5 sine has a mean square of 0.125 per sample.
        Assert.InRange(samples.Length, frameCount * framesPerFrame * 2, int.MaxValue);
        double energy = 0;
        foreach (var sample in samples)
            energy += sample * (double)sample;
        var expected = frameCount * framesPerFrame * 2 * 0.125;
        Assert.InRange(energy, expected * 0.99, expected * 1.01);
    }

    [Fact]
    public void A_driver_that_cannot_open_falls_back_to_the_dummy_driver_with_one_warning()
    {
        var warnings = new List<string>();
        Debug.LogHandler onLog = (message, _, type) =>
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        };
        Application.logMessageReceived += onLog;
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "no-such-driver", SDL_HintPriority.SDL_HINT_OVERRIDE);
        try
        {
            using var output = SdlAudioOutput.Open();
            Assert.Equal("sdl:dummy", output.Name);
            output.Submit(new float[2048]);
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
        Assert.Single(warnings, w => w.StartsWith("[Audio] No sound device", StringComparison.Ordinal));
    }
}
