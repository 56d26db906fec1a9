namespace Vorlune;

/// <summary>A wait handle of a scene load from a bundle. Main thread.</summary>
public abstract class WaitLoadLevel : WaitLoadAsset
{
    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }
}
