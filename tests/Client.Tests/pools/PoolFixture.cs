using Client.Tests.Log;
using Engine;
using Engine.Hosting;
using Vorlune;
using Object = Engine.Object;

namespace Client.Tests.Pools;

/// <summary>A facade load that the test finishes when it likes.</summary>
internal sealed class FakeLoad : WaitLoadObject
{
    private Object? result;
    private bool done;

    public override bool keepWaiting => !done;

    public override bool Update() => !done;

    public override Object? GetObject() => result;

    public void Finish(Object? obj)
    {
        result = obj;
        done = true;
    }

    public void Fail(string error)
    {
        Error = error;
        done = true;
    }
}

/// <summary>
/// A headless host, a fresh scheduler and pools, and an asset facade standing in for the bundle stack: loads of
/// registered assets finish in the frame after they are asked for (or when the test says, with <see cref="Manual"/>);
/// bundle releases are recorded.
/// </summary>
internal sealed class PoolFixture : IDisposable
{
    public PoolFixture()
    {
        Scheduler.Clear();
        Host = new HeadlessHost();
        Scheduler.Clear();
        PoolAssetLoader.LoadObject = Load;
        PoolAssetLoader.LoadObjectSync = Load;
        PoolAssetLoader.IsVersionCached = _ => Cached;
        PoolAssetLoader.UnloadAsseBundle = name =>
        {
            Unloaded.Add(name);
            return true;
        };
        PoolAssetLoader.UnloadAsset = obj => UnloadedAssets.Add(obj);
        PrefabPool.Instance.ResetForTests();
        SpritePool.Instance.ResetForTests();
        GameObjectPool.Instance.ResetForTests();
        ReferenceDict.ResetForTests();
        LogSystem.AddAppender(Log);
        Scheduler.CheckInstance();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingAppender Log { get; } = new();

    public Dictionary<AssetID, Object> Assets { get; } = new();

    public List<AssetID> Requests { get; } = new();

    public List<string> Unloaded { get; } = new();

    public List<Object> UnloadedAssets { get; } = new();

    public List<FakeLoad> Pending { get; } = new();

    /// <summary>Whether bundles count as locally cached (loads then queue).</summary>
    public bool Cached { get; set; }

    /// <summary>When set, loads finish only through <see cref="FinishAll"/>.</summary>
    public bool Manual { get; set; }

    public IEnumerable<string> Messages(string module, LogSeverity severity) =>
        Log.From(module).Where(i => i.Severity == severity).Select(i => i.Message);

    public void FinishAll()
    {
        foreach (var load in Pending.ToList())
            Finish(load);
        Pending.Clear();
    }

    private readonly Dictionary<FakeLoad, AssetID> ids = new();

    private void Finish(FakeLoad load)
    {
        var id = ids[load];
        if (Assets.TryGetValue(id, out var obj))
            load.Finish(obj);
        else
            load.Fail($"No asset {id}");
    }

    private WaitLoadObject Load(AssetID id, Type type)
    {
        Requests.Add(id);
        var load = new FakeLoad();
        ids[load] = id;
        Pending.Add(load);
        if (!Manual)
            Scheduler.Delay(FinishAll);
        return load;
    }

    /// <summary>Steps frames of <paramref name="delta"/> seconds until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds, float delta = 0.25f)
    {
        var frames = (int)MathF.Ceiling(seconds / delta);
        Host.Step(frames, delta);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        LogSystem.RemoveAppender(Log);
        PoolAssetLoader.Restore();
        Host.Dispose();
        Scheduler.Clear();
    }
}
