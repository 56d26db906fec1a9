using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Profiling settings of the pipeline and the script-memory probe.</summary>
public sealed class PipelineAnalyzeSetting
{
    /// <summary>0 none, 1 pipeline steps, 2 frame-driver items, 3 executers and features, 4 script level.</summary>
    [Range(0, 4)]
    public int profillingLevel;

    public LuaMemorySetting luaMemorySetting = new();
}
