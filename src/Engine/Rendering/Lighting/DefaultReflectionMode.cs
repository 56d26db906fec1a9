namespace Engine.Rendering;

/// <summary>What objects outside every reflection probe reflect.</summary>
public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}
