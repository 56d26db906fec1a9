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
