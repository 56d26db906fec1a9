using System.Diagnostics;
using Client.Tests.Boot;
using Engine.Hosting;

namespace Client.Tests.WebHotFix;

/// <summary>A booted client with a loopback web server beside it, and a frame pump that waits on real time.</summary>
internal sealed class WebBoot : IDisposable
{
    public const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        STOPS = (STOPS or 0)
        function GameStop() STOPS = STOPS + 1 end
        """;

    public WebBoot(bool development = true, object? profile = null, string startup = Startup)
    {
        Boot = new BootHarness(development);
        Server = new LoopbackHttpServer();
        if (profile is not null)
            Boot.WriteProfile(profile);
        Boot.Build(BootHarness.NewPackage(startup));
        Host = Boot.Boot();
        // No query unless a test points the client at its server.
        HotFixSettings.Current = new HotFixSettings { DevQueryUrl = "none" };
        Host.Step(1);
    }

    public BootHarness Boot { get; }

    public LoopbackHttpServer Server { get; }

    public HeadlessHost Host { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="seconds"/> of real time pass; true when it held.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            Host.Step(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    public void Dispose()
    {
        try
        {
            Boot.Dispose();
        }
        finally
        {
            Server.Dispose();
            HotFixSettings.ResetForTests();
            UtilToolbox.http_time_out = 8;
        }
    }
}
