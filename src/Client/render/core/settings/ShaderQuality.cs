namespace Tev.Rendering.SRP;

/// <summary>The engine's global maximum shader level of detail per tier.</summary>
public enum ShaderQuality
{
    Default = 300,
    Mid = 200,
    Low = 100,
}
