namespace Engine.Profiling;

/// <summary>A named profiler sample; begin and end pair on the main thread. Does nothing while the profiler is off.</summary>
public sealed class CustomSampler
{
    private CustomSampler(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>A sampler of the name; the caller keeps and reuses it.</summary>
    public static CustomSampler Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new CustomSampler(name);
    }

    public void Begin()
    {
        if (Profiler.enabled)
            Profiler.Begin(name);
    }

    public void End()
    {
        if (Profiler.enabled)
            Profiler.End();
    }
}
