namespace Engine;

/// <summary>
/// One animated property of a clip: the object path below the animated root ("" for the root itself), the
/// component type name, the property (for example "localPosition.x") and its curve.
/// </summary>
public sealed record AnimationClipCurve(string path, string typeName, string propertyName, AnimationCurve curve)
{
    /// <summary>The component type when the curve was set from code; loaded clips leave it to the animation system to resolve <see cref="typeName"/>.</summary>
    public Type? type { get; init; }
}
