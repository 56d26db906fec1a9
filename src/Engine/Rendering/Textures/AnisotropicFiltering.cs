namespace Engine;

/// <summary>Anisotropic texture filtering policy.</summary>
public enum AnisotropicFiltering
{
    /// <summary>Off for all textures.</summary>
    Disable = 0,

    /// <summary>As each texture asks.</summary>
    Enable = 1,

    /// <summary>On for all textures.</summary>
    ForceEnable = 2,
}
