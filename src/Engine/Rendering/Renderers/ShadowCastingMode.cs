namespace Engine;

/// <summary>How a renderer takes part in shadow maps.</summary>
public enum ShadowCastingMode
{
    /// <summary>Casts no shadow.</summary>
    Off = 0,

    /// <summary>Casts shadows with the material's own culling.</summary>
    On = 1,

    /// <summary>Casts shadows from both faces, whatever the material culls.</summary>
    TwoSided = 2,

    /// <summary>Casts shadows but is not drawn itself.</summary>
    ShadowsOnly = 3,
}
