namespace Engine;

/// <summary>Which GPU texture copies the device can do; a bit set.</summary>
[Flags]
public enum CopyTextureSupport
{
    None = 0,

    /// <summary>Copies between textures of the same kind (2D to 2D, region or whole).</summary>
    Basic = 1,

    /// <summary>Copies between 3D textures.</summary>
    Copy3D = 2,

    /// <summary>Copies between textures of different kinds (2D into an array slice, cube face into 2D).</summary>
    DifferentTypes = 4,

    /// <summary>Copies from a sampled texture into a render texture.</summary>
    TextureToRT = 8,

    /// <summary>Copies from a render texture into a sampled texture.</summary>
    RTToTexture = 16,
}
