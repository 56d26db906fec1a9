namespace Tev.Rendering.SRP;

/// <summary>The terrain module; the terrain code fills it.</summary>
public sealed class Terrains : SRPModule<Terrains>
{
    protected override bool ServesCameras => true;

    /// <summary>Disposes every registered terrain.</summary>
    public void DisposeAllTerrains()
    {
    }

    /// <summary>Draws the terrains for the context's camera.</summary>
    public void Draw(PipelineContext pipelineContext)
    {
    }
}
