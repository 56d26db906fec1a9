namespace Tev.Rendering.SimpleDayNight;

/// <summary>The client's day-night state, created on first use; the pipeline reads its night state. Main thread.</summary>
public sealed class SimpleDayNightManager
{
    private static SimpleDayNightManager? instance;

    public static SimpleDayNightManager Instance => instance ??= new SimpleDayNightManager();

    /// <summary>True while the night state is set.</summary>
    public bool isNight;

    public void SetIsNight(bool night) => isNight = night;

    public bool IsNight() => isNight;
}
