namespace Engine.Rendering;

/// <summary>
/// The stored form of one parameter inside a profile asset: numbers for numbers, bools, enumerations, colours and vectors
/// (in component order), an asset reference for textures.
/// </summary>
internal sealed class VolumeParameterData
{
    public string name = string.Empty;
    public bool overrideState;
    public float[] value = [];
    public Object? asset;
}
