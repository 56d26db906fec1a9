namespace Engine.Timeline;

/// <summary>One output of a sequence: the track that feeds it, under the track's name, and the kind it binds to.</summary>
public readonly struct PlayableBinding
{
    internal PlayableBinding(string streamName, Object sourceObject, Type? outputTargetType)
    {
        this.streamName = streamName;
        this.sourceObject = sourceObject;
        this.outputTargetType = outputTargetType;
    }

    public string streamName { get; }

    /// <summary>The <see cref="TrackAsset"/> of the output.</summary>
    public Object sourceObject { get; }

    /// <summary>What the output's binding should be; null for a track that takes none.</summary>
    public Type? outputTargetType { get; }
}
