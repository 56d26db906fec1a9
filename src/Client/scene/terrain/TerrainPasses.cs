namespace Tev.Rendering.SRP.Terrain;

/// <summary>A terrain draw pass: a layer renderer or a detail renderer.</summary>
public interface ITerrainDrawPass
{
    void SetDirty();

    void Prepare(PipelineContext pipelineContext);

    void Draw(PipelineContext pipelineContext);

    void Release(PipelineContext pipelineContext);

    void Dispose();
}

/// <summary>A terrain culling pass, run before the draw passes.</summary>
public interface ITerrainCullingPass
{
    void Culling(PipelineContext pipelineContext);
}

/// <summary>Draw passes of details, drawn before the ground they stand on.</summary>
public interface ITerrainDetailDrawPass : ITerrainDrawPass
{
}
