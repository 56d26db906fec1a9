namespace Engine;

/// <summary>How far textures whose sizes are not powers of two are supported.</summary>
public enum NPOTSupport
{
    None = 0,
    Restricted = 1,
    Full = 2,
}
