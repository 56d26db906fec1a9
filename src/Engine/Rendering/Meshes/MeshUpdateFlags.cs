namespace Engine.Rendering;

/// <summary>Checks and recalculations the mesh layout setters may skip.</summary>
[Flags]
public enum MeshUpdateFlags
{
    Default = 0,

    /// <summary>Skip the range check of sub-mesh indices.</summary>
    DontValidateIndices = 1,

    /// <summary>Keep the bounds as they are.</summary>
    DontRecalculateBounds = 4,
}
