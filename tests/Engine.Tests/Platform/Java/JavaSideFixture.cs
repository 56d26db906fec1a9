using Engine.Platform;
using Engine.Platform.Java;

namespace Engine.Tests.Platform.Java;

/// <summary>A fresh data folder, profile and Java side for one test; the profile answers at once unless a test says.</summary>
internal sealed class JavaSideFixture : IDisposable
{
    public JavaSideFixture(string profile = """{ "answerDelay": 0 }""")
    {
        Folder = new TempDataFolder();
        JavaStandIns.ResetForTests();
        WriteProfile(profile);
    }

    public TempDataFolder Folder { get; }

    public void WriteProfile(string json)
    {
        Directory.CreateDirectory(Folder.DataPath);
        File.WriteAllText(Path.Combine(Folder.DataPath, ChannelProfile.FileName), json);
        ChannelProfile.ResetForTests();
    }

    public void Dispose()
    {
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)), "the Java threads did not go idle");
        JavaStandIns.ResetForTests();
        ChannelProfile.ResetForTests();
        Folder.Dispose();
    }
}

/// <summary>A listener that records each callback with the thread it arrived on.</summary>
internal abstract class RecordingProxy(string interfaceName) : JavaProxy(interfaceName)
{
    private readonly List<(string method, object?[] args, int thread, string? threadName)> calls = [];
    private readonly SemaphoreSlim arrived = new(0);

    public IReadOnlyList<(string method, object?[] args, int thread, string? threadName)> Calls
    {
        get
        {
            lock (calls)
                return [.. calls];
        }
    }

    /// <summary>Waits for <paramref name="count"/> more callbacks.</summary>
    public void WaitFor(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)), $"{InterfaceName}: callback {i + 1} of {count} did not arrive");
    }

    protected void Add(string method, params object?[] args)
    {
        lock (calls)
            calls.Add((method, args, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name));
        arrived.Release();
    }
}
