namespace Engine.Rendering;

/// <summary>Targets a command can name without a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>A target named by a shader property id (a temporary target or a global texture).</summary>
    PropertyName = -4,

    /// <summary>A target given as a texture object.</summary>
    RenderTexture = -2,

    /// <summary>No target.</summary>
    None = 0,

    /// <summary>Whatever is bound when the command runs.</summary>
    CurrentActive = 1,

    /// <summary>The target of the camera being rendered; outside a camera, the back buffer.</summary>
    CameraTarget = 2,
}
