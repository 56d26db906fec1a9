using Engine;
using Engine.Profiling;

namespace Tev.Rendering.SRP.Analyze;

/// <summary>
/// The pipeline's named profiler samples, pooled per name so that steady frames create none. A sample above
/// <see cref="maxProfillingLevel"/> costs one comparison. Main thread.
/// </summary>
public static class Profilings
{
    private const string MismatchMessage = "[ProfilingSamplers] 提供的名字不匹配";

    private static readonly Dictionary<string, Stack<CustomSampler>> freeSampleDic = new(StringComparer.Ordinal);
    private static readonly Stack<CustomSampler> samplingStatck = new();

    /// <summary>The highest level recorded; set every frame from the pipeline asset.</summary>
    public static int maxProfillingLevel;

    /// <summary>Samplers made so far (tests).</summary>
    internal static int CreatedCount { get; private set; }

    /// <summary>Samplers of the name waiting for reuse (tests).</summary>
    internal static int IdleCount(string name) => freeSampleDic.TryGetValue(name, out var idle) ? idle.Count : 0;

    public static void Begin(string name, ProfilingLevel profilingLevel)
    {
        if ((int)profilingLevel > maxProfillingLevel)
            return;
        if (!freeSampleDic.TryGetValue(name, out var idle))
        {
            idle = new Stack<CustomSampler>();
            freeSampleDic.Add(name, idle);
        }
        CustomSampler sampler;
        if (idle.Count > 0)
        {
            sampler = idle.Pop();
        }
        else
        {
            sampler = CustomSampler.Create("Inl_" + name);
            CreatedCount++;
        }
        samplingStatck.Push(sampler);
        sampler.Begin();
    }

    /// <summary>Closes the innermost open sample and files it under <paramref name="name"/>; a name never begun is logged.</summary>
    public static void End(string name, ProfilingLevel profilingLevel)
    {
        if ((int)profilingLevel > maxProfillingLevel || samplingStatck.Count == 0)
            return;
        if (!freeSampleDic.TryGetValue(name, out var idle))
        {
            Debug.LogError(MismatchMessage);
            return;
        }
        var sampler = samplingStatck.Pop();
        sampler.End();
        idle.Push(sampler);
    }

    /// <summary>Forgets every sampler and open sample (tests).</summary>
    internal static void Reset()
    {
        freeSampleDic.Clear();
        samplingStatck.Clear();
        CreatedCount = 0;
        maxProfillingLevel = 0;
    }
}
