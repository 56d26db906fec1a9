using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// The pools measured in real time that check every frame without a limit and load straight away (fonts,
/// materials, settings objects). Main thread.
/// </summary>
public abstract class SimpleAssetPool<T, TSelf> : AssetPool<T, TSelf>
    where T : Object
    where TSelf : SimpleAssetPool<T, TSelf>, new()
{
    protected SimpleAssetPool()
        : base(30f)
    {
    }

    protected override float Now => Time.realtimeSinceStartup;

    /// <summary>Loads through a frame routine and calls <paramref name="complete"/> with the asset, or null on failure.</summary>
    public void Load(AssetID assetID, Action<T?>? complete) => Scheduler.RunCoroutine(LoadImpl(assetID, complete));

    private System.Collections.IEnumerator LoadImpl(AssetID assetID, Action<T?>? complete) => Deliver(TakeReference(assetID, false), complete);

    /// <summary>The per-frame release check.</summary>
    public void SweepCache()
    {
        unloadedCountInTime = 0;
        CheckRelease();
    }

    protected override void FrameStep() => SweepCache();
}
