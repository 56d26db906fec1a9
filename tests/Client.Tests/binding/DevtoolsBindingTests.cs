using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>The frame-rate sampler as scripts use it: subscribe, tune the period, unsubscribe.</summary>
[Collection("Engine")]
public sealed class DevtoolsBindingTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameDelta = 1f / 60f };
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_hears_the_sampled_frame_rate_until_it_stops_listening()
    {
        var sampler = new GameObject("Boot").AddComponent<FPSSampler>();
        s.State["sampler"] = sampler;
        s.Run("""
            rates = {}
            local function heard(fps) rates[#rates + 1] = fps end
            listener = heard
            sampler.SamplePeriod = 0.5
            sampler.FPSEvent:Add(listener)
            """);
        // The sample running when the period changes keeps its 60 seconds; the next ones take half a second.
        host.Step(3600 + 40);
        s.Run("sampler.FPSEvent:Remove(listener)");
        host.Step(60);

        Assert.Equal(new object?[] { 2.0, 60.0, 60.0, 0.5, 0.1 },
            s.Run("return #rates, rates[1], rates[2], sampler.SamplePeriod, math.floor(sampler.ThresholdDeltaTime * 1000 + 0.5) / 1000"));
    }

    [Fact]
    public void In_a_paced_run_the_script_hears_about_60_frames_a_second()
    {
        // Made inactive so the script's one-second period is the first sample's (a running sample keeps its length).
        var holder = new GameObject("Boot");
        holder.SetActive(false);
        s.State["sampler"] = holder.AddComponent<FPSSampler>();
        s.Run("""
            heard = nil
            sampler.SamplePeriod = 1
            sampler.FPSEvent:Add(function(fps) heard = heard or fps end)
            """);
        holder.SetActive(true);

        // Frames as a 60 Hz pacer delivers them, on the stepped clock: a little early or late in turn, and now and
        // then one that missed its vsync and took two periods.
        var counted = new List<float>();
        for (var frame = 1; s.State["heard"] is null && frame < 600; frame++)
        {
            var delta = frame % 25 == 0 ? 2f / 60f : 1f / 60f + (frame % 2 == 0 ? 0.002f : -0.002f);
            counted.Add(Math.Min(delta, 0.1f));
            host.Step(1, delta);
        }

        // The sampler's own figure, from the deltas the frames had; one long frame in 25 leaves about 58 a second.
        var expected = (int)Math.Round(counted.Count / counted.Sum(), MidpointRounding.ToEven);
        Assert.Equal((double)expected, s.State["heard"]);
        Assert.InRange(expected, 56, 59);
    }

    [Fact]
    public void A_long_frame_counts_only_up_to_the_threshold()
    {
        // 2-second freezes count 0.1 s each: the default 60-second sample takes 600 of them, ten a counted second.
        host.FrameDelta = 2f;
        var sampler = new GameObject("Boot").AddComponent<FPSSampler>();
        var heard = new List<int>();
        sampler.FPSEvent += heard.Add;
        host.Step(601);

        Assert.Equal(10, Assert.Single(heard));
    }
}
