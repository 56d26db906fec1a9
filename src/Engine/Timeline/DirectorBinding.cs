namespace Engine.Timeline;

/// <summary>A director's saved binding: the track by its path of names from the root track ("Group/Track") and the object bound to it.</summary>
[Serializable]
public sealed class DirectorBinding
{
    public string track = string.Empty;

    /// <summary>A scene object or component.</summary>
    public Object? value;
}
