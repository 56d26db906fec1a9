namespace Tev.Rendering.SRP;

/// <summary>
/// The scripts' facade of the render pipeline, as far as the restart uses it: created on first access, stopped by
/// <see cref="OnGameStop"/>. Main thread.
/// </summary>
public sealed class SRPManager
{
    private static SRPManager? instance;

    private SRPManager()
    {
    }

    /// <summary>The facade, created on first access.</summary>
    public static SRPManager Instance => instance ??= new SRPManager();

    /// <summary>
    /// Stops the facade for a restart. It releases what it tracks for the game (terrains, temporary render targets,
    /// the pipeline's bundle loader, the quality overrides); none of those exist in this build yet, so there is
    /// nothing to release.
    /// </summary>
    public void OnGameStop()
    {
    }
}
