namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to the sky (the background colour where there is no sky material), depth cleared.</summary>
    Skybox = 1,

    /// <summary>Colour to <see cref="Camera.backgroundColor"/>, depth cleared.</summary>
    SolidColor = 2,

    /// <summary>Depth only; the colour of earlier cameras stays.</summary>
    Depth = 3,

    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}
