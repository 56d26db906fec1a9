namespace Engine.Rendering;

/// <summary>The stored form of one component inside a profile asset: its type name, active switch and parameters by field name.</summary>
internal sealed class VolumeComponentData
{
    public string type = string.Empty;
    public bool active = true;
    public List<VolumeParameterData> parameters = [];
}
