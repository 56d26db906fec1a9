namespace Engine.Rendering;

/// <summary>
/// The blended settings for one point of view: one instance of every volume component type, reset to its defaults and
/// blended again by <see cref="VolumeManager.Update(VolumeStack, Transform?, LayerMask)"/>. Made by
/// <see cref="VolumeManager.CreateStack"/>; the stack owns its components. Main thread.
/// </summary>
public sealed class VolumeStack
{
    private readonly VolumeManager manager;
    private readonly Dictionary<Type, VolumeComponent> byType = new();

    internal VolumeStack(VolumeManager manager)
    {
        this.manager = manager;
        foreach (var type in manager.baseComponentTypes)
            Add(type);
    }

    /// <summary>Every component of the stack.</summary>
    public IEnumerable<VolumeComponent> components => byType.Values;

    /// <summary>The stack's component of type <typeparamref name="T"/>, or null when the type is abstract.</summary>
    public T? GetComponent<T>() where T : VolumeComponent => (T?)GetComponent(typeof(T));

    /// <inheritdoc cref="GetComponent{T}"/>
    public VolumeComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (byType.TryGetValue(type, out var component))
            return component;
        // A type from an assembly loaded after start-up joins the stack on first use.
        return VolumeManager.IsComponentType(type) ? Add(type) : null;
    }

    internal void ResetToDefaults()
    {
        foreach (var (type, component) in byType)
            component.ResetTo(manager.GetDefaults(type));
    }

    private VolumeComponent Add(Type type)
    {
        var component = manager.GetDefaults(type).Clone();
        component.SetAllOverridesTo(false);
        byType[type] = component;
        return component;
    }
}
