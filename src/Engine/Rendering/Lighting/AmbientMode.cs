namespace Engine.Rendering;

/// <summary>Where the scene's ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>The sky: <see cref="Engine.RenderSettings.ambientProbe"/> as set (or baked), else the three colours.</summary>
    Skybox = 0,

    /// <summary>A gradient of sky (up), equator (sideways) and ground (down) colours.</summary>
    Trilight = 1,

    /// <summary>One colour from every direction.</summary>
    Flat = 3,

    /// <summary><see cref="Engine.RenderSettings.ambientProbe"/> as set.</summary>
    Custom = 4,
}
