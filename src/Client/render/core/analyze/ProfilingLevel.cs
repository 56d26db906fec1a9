namespace Tev.Rendering.SRP;

/// <summary>Levels of the pipeline's profiler samples; 0 as a maximum means no profiling.</summary>
public enum ProfilingLevel
{
    /// <summary>The pipeline's five steps.</summary>
    Level1 = 1,

    /// <summary>The frame driver's execute items and sections of the draw items.</summary>
    Level2 = 2,

    /// <summary>Each registered executer and feature.</summary>
    Level3 = 3,

    /// <summary>Script level.</summary>
    Level4 = 4,
}
