namespace Tev.Rendering.SRP.Cluster;

/// <summary>Property names the bake and the material binder agree on.</summary>
public static class ClusterShaderAtrribute
{
    public const string CullModeName = "_CullMode";

    /// <summary>Suffix of a texture's scale-offset constant.</summary>
    public const string TextureSTSuffix = "_ST";

    /// <summary>Suffix of the constant that holds a texture's slice in its atlas array.</summary>
    public const string TextureIndexSuffix = "_INDEX";

    private static HashSet<string>? stateNames;

    /// <summary>True for the render-state properties, which are set as material floats rather than constants.</summary>
    public static bool IsStateName(string name)
    {
        stateNames ??= new HashSet<string>(StringComparer.Ordinal) { CullModeName, "_SrcBlend", "_DstBlend", "_ZWrite", "_ZTest" };
        return stateNames.Contains(name);
    }
}
