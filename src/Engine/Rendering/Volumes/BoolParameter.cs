namespace Engine.Rendering;

/// <summary>A switch setting; blending takes the overriding value as soon as its volume has any weight.</summary>
public class BoolParameter : VolumeParameter<bool>
{
    public BoolParameter()
    {
    }

    public BoolParameter(bool value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
