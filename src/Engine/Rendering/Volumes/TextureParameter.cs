namespace Engine.Rendering;

/// <summary>A texture setting (none by default); blending takes the overriding texture as soon as its volume has any weight.</summary>
public class TextureParameter : VolumeParameter<Texture?>
{
    public TextureParameter()
    {
    }

    public TextureParameter(Texture? value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
