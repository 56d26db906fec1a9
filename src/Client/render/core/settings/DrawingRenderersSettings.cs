using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>One pass tag the main camera's override draw draws, and the per-object data it extracts.</summary>
public struct DrawingRenderersSettings
{
    public enum ShaderTagType
    {
        Forward = 0,
        MapPhongForward = 1,
        RolePhongForward = 2,
        UnlitForward = 3,
    }

    public string Desc;
    public ShaderTagType shaderTagType;
    public PerObjectData perObjectData;
}
