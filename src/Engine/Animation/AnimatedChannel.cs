namespace Engine;

/// <summary>What one bound curve target writes: a transform part, an object's active flag, or a component member.</summary>
internal enum AnimatedChannelKind
{
    Transform,
    Active,
    Member,
}

/// <summary>
/// One animated property below an animated root: where it writes, its value when it was bound (what weights below 1
/// leave), and for component members the compiled accessors.
/// </summary>
internal sealed class AnimatedChannel
{
    internal AnimatedChannelKind kind;

    /// <summary>For transform channels: the slot in <see cref="TransformTarget"/> (0-2 position, 3-6 rotation, 7-9 raw Euler, 10-12 scale).</summary>
    internal int part;

    internal TransformTarget? transform;

    internal GameObject? gameObject;

    internal Component? component;

    internal MemberAccessor? member;

    internal float defaultValue;
}
