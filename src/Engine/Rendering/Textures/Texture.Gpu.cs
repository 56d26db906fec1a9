using Engine.Rendering;

namespace Engine;

public abstract partial class Texture
{
    /// <summary>What the device keeps for this texture (its GPU objects); owned and checked by the device.</summary>
    internal object? gpuResource;

    /// <summary>Shape of the texture. Only render textures may change it; setting it on other textures throws.</summary>
    public virtual TextureDimension dimension
    {
        get => TextureDimension.Tex2D;
        set => throw new NotSupportedException($"The shape of {GetType().Name} '{name}' is fixed.");
    }

    /// <summary>Slices of an array, faces of a cube map or depth of a volume; 1 for a plain 2D texture.</summary>
    internal virtual int layerCount => 1;

    /// <summary>Marks the texture changed, for the device to upload or re-make it. For the rendering code of the engine.</summary>
    internal void MarkChanged() => Touch();

    /// <summary>Frees the GPU texture at once; the object is dead afterwards.</summary>
    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        Graphics.ReleaseGpuResource(this);
    }
}
