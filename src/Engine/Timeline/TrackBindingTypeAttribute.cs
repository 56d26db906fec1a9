namespace Engine.Timeline;

/// <summary>
/// The kind of scene object a track is bound to (a component type or <see cref="GameObject"/>); a track without it
/// takes no binding.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TrackBindingTypeAttribute(Type type) : Attribute
{
    public Type type { get; } = type;
}
