namespace Engine.Timeline;

/// <summary>A director's saved exposed reference: the name clips use and the scene object it stands for.</summary>
[Serializable]
public sealed class ExposedReferenceEntry
{
    public string name = string.Empty;

    public Object? value;
}
