namespace Engine.Playables;

/// <summary>
/// A settings asset's reference to a scene object, which assets cannot hold themselves: the object is looked up by
/// <see cref="exposedName"/> in the table of whoever plays the asset (the director). Stored as
/// <c>{ "exposed": "name" }</c>, optionally with <c>"default"</c>, an asset reference. Main thread.
/// </summary>
public struct ExposedReference<T> : IExposedReference where T : Object
{
    public PropertyName exposedName;

    /// <summary>What <see cref="Resolve"/> gives when the table does not know the name.</summary>
    public T? defaultValue;

    public ExposedReference(PropertyName exposedName, T? defaultValue = null)
    {
        this.exposedName = exposedName;
        this.defaultValue = defaultValue;
    }

    /// <summary>
    /// The object stored under the name in <paramref name="resolver"/>; <see cref="defaultValue"/> when the name is
    /// unknown there (or there is no resolver); null when the stored object is not a <typeparamref name="T"/>.
    /// </summary>
    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver is null || PropertyName.IsNullOrEmpty(exposedName))
            return defaultValue;
        var value = resolver.GetReferenceValue(exposedName, out var idValid);
        if (!idValid)
            return defaultValue;
        return value switch
        {
            T typed => typed,
            GameObject go when typeof(Component).IsAssignableFrom(typeof(T)) => go.GetComponent(typeof(T)) as T,
            Component c when typeof(T) == typeof(GameObject) => c.AttachedGameObject as T,
            _ => null,
        };
    }

    readonly PropertyName IExposedReference.Name => exposedName;

    readonly Object? IExposedReference.Default => defaultValue;
}
