namespace Tev.Rendering.SRP;

/// <summary>Pass names the pipeline looks up in materials.</summary>
public static class ShaderPassName
{
    /// <summary>The default pass of the configurable render features.</summary>
    public const string Forward = "Forward";

    /// <summary>The lower shader qualities of the terrain details.</summary>
    public const string Forward_Mid = "Forward_Mid";

    public const string Forward_Low = "Forward_Low";
    public const string BaseOnly = "BaseOnly";
}
