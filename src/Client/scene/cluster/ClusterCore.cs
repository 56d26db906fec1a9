using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Cluster;

/// <summary>Constants and lookups shared by the cluster runtime and the bake. Main thread.</summary>
public static class ClusterCore
{
    public const int ClusterQuadCount = 32;
    public const int ClusterTriangleCount = 64;
    public const int ClusterIndicesCount = 192;
    public const string ShanderNameSuffix = "_Cluster";
    public const string PassNameForward = "Forward";
    public const string PassNameDepthOnly = "DepthOnly";
    public const string PassNameBaseOnly = "BaseOnly";

    private static readonly Dictionary<Shader, Shader> clusterShaders = new();

    /// <summary>
    /// The shader named after <paramref name="shader"/> plus "_Cluster", or null while none is loaded; a found shader
    /// is kept per source shader until it is destroyed.
    /// </summary>
    public static Shader? GetClusterShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (clusterShaders.TryGetValue(shader, out var cached) && Engine.Object.IsAlive(cached))
            return cached;
        var found = Shader.Find(shader.name + ShanderNameSuffix);
        if (found is null)
            clusterShaders.Remove(shader);
        else
            clusterShaders[shader] = found;
        return found;
    }

    /// <summary>The engine's built-in texture a default-texture name stands for; any other name gives white.</summary>
    public static Texture2D GetDefaultTexture(string name) => name switch
    {
        "black" => BuiltinResources.blackTexture,
        "gray" => BuiltinResources.greyTexture,
        "bump" => BuiltinResources.normalTexture,
        "red" => BuiltinResources.redTexture,
        _ => BuiltinResources.whiteTexture,
    };

    /// <summary>The default-texture name of a built-in texture; empty for any other texture.</summary>
    public static string GetDefualtTextureName(Texture? texture)
    {
        if (texture is null)
            return string.Empty;
        if (ReferenceEquals(texture, BuiltinResources.blackTexture))
            return "black";
        if (ReferenceEquals(texture, BuiltinResources.greyTexture))
            return "gray";
        if (ReferenceEquals(texture, BuiltinResources.normalTexture))
            return "bump";
        if (ReferenceEquals(texture, BuiltinResources.redTexture))
            return "red";
        if (ReferenceEquals(texture, BuiltinResources.whiteTexture))
            return "white";
        return string.Empty;
    }
}
