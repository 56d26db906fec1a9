namespace Engine.Rendering;

/// <summary>The vertex layout shaders are warmed with.</summary>
public struct ShaderWarmupSetup
{
    public VertexAttributeDescriptor[]? vdecl;
}
