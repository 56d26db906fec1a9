/*
 * Builds the pass tag ids when the class is initialised, so that draw code reuses them instead of
 * looking the strings up again. A tag selects passes only where its text equals the tag written in
 * the shader.
 */
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The pass tags the pipeline draws, created once.</summary>
public static class ShaderTagIds
{
    public static readonly ShaderTagId SRPDefaultUnlit = new("SRPDefaultUnlit");
    public static readonly ShaderTagId DepthOnly = new("DepthOnly");
    /// <summary>
    /// Same text as ShaderPassName.BaseOnly, but neither is derived from the other, so changing one
    /// leaves the other as it was.
    /// </summary>
    public static readonly ShaderTagId BaseOnly = new("BaseOnly");
    public static readonly ShaderTagId PreviewOnly = new("PreviewOnly");
    public static readonly ShaderTagId Forward = new("Forward");
    public static readonly ShaderTagId MapPhongForward = new("MapPhongForward");
    public static readonly ShaderTagId RolePhongForward = new("RolePhongForward");
    public static readonly ShaderTagId UnlitForward = new("UnlitForward");
    public static readonly ShaderTagId PlanarShadow = new("PlanarShadow");
    public static readonly ShaderTagId MotionVectors = new("MotionVectors");
    public static readonly ShaderTagId DistortionEffect = new("DistortionEffect");
    public static readonly ShaderTagId HighQualityShadows = new("HighQualityShadows");
}
