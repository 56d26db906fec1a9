using Tev.Rendering.SRP.Attribute;

namespace Tev.Rendering.SRP;

/// <summary>What the script-memory probe of the diagnostics samples.</summary>
public sealed class LuaMemorySetting
{
    public int runCount = 100;

    [MinMaxFloat(1000f, 1000000f)]
    public MinMaxFloat precisionRange = new(1000f, 100000f);

    [MinMaxFloat(1f, 2048f)]
    public MinMaxFloat memoryRange = new(8f, 512f);
}
