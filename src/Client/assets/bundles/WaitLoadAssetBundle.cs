using Engine;

namespace Vorlune;

/// <summary>The bundle loader's handle of one bundle load: a bundle loaded at once, or a load task. Main thread.</summary>
public sealed class WaitLoadAssetBundle : CustomYieldInstruction
{
    private readonly AssetBundleLoadTask? task;
    private readonly AssetBundle? assetBundle;

    public WaitLoadAssetBundle(AssetBundleLoadTask task) => this.task = task;

    public WaitLoadAssetBundle(AssetBundle assetBundle) => this.assetBundle = assetBundle;

    internal AssetBundleLoadTask? Task => task;

    /// <summary>The bundle given at creation, otherwise the task's bundle (null until loaded).</summary>
    public AssetBundle? AssetBundle => assetBundle ?? task?.AssetBundle;

    /// <summary>The task's error; null without a task.</summary>
    public string? Error => task?.Error;

    public override bool keepWaiting => string.IsNullOrEmpty(task?.Error) && AssetBundle is null;
}
