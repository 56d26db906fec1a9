namespace Engine;

/// <summary>Whether a light casts shadows, and with which filtering.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}
