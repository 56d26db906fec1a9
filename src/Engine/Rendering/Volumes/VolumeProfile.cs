using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// A list of volume components that a <see cref="Volume"/> blends in. A settings asset: stored as
/// <c>{ "componentData": [ { "type": "Namespace.Class", "active": true, "parameters": [ { "name": "intensity",
/// "overrideState": true, "value": [1.5] } ] } ] }</c>, numbers, switches (0/1), enumerations, colours and vectors as number
/// arrays, textures as <c>"asset": { "bundle", "asset" }</c>. Main thread.
/// </summary>
public sealed class VolumeProfile : ScriptableObject, ISerializationCallbackReceiver
{
    /// <summary>The components, blended in list order. Scripts may edit it; set <see cref="isDirty"/> when they do.</summary>
    [NonSerialized]
    public List<VolumeComponent> components = [];

    /// <summary>Set when the list changes through this class; whoever caches derived state clears it.</summary>
    [NonSerialized]
    public bool isDirty = true;

    [SerializeField]
    private List<VolumeComponentData> componentData = [];

    // Entries whose type is not known here, kept so that writing the profile back loses nothing.
    [NonSerialized]
    private readonly List<VolumeComponentData> unresolved = [];

    /// <summary>Adds a new component of type <typeparamref name="T"/>, its override switches all set to <paramref name="overrides"/>.</summary>
    /// <exception cref="InvalidOperationException">The profile already holds one.</exception>
    public T Add<T>(bool overrides = false) where T : VolumeComponent => (T)Add(typeof(T), overrides);

    /// <inheritdoc cref="Add{T}"/>
    public VolumeComponent Add(Type type, bool overrides = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!VolumeManager.IsComponentType(type))
            throw new ArgumentException($"{type.FullName} is not a concrete volume component type with a parameterless constructor.", nameof(type));
        if (Has(type))
            throw new InvalidOperationException($"The profile already holds a {type.Name}.");
        var component = (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
        component.SetAllOverridesTo(overrides);
        components.Add(component);
        isDirty = true;
        return component;
    }

    /// <summary>Removes every component of exactly type <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : VolumeComponent => Remove(typeof(T));

    /// <inheritdoc cref="Remove{T}"/>
    public void Remove(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (components.RemoveAll(c => c is not null && c.GetType() == type) > 0)
            isDirty = true;
    }

    /// <summary>Whether the profile holds a component of exactly type <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : VolumeComponent => Has(typeof(T));

    /// <inheritdoc cref="Has{T}"/>
    public bool Has(Type type)
    {
        foreach (var component in components)
        {
            if (component is not null && component.GetType() == type)
                return true;
        }
        return false;
    }

    /// <summary>The first component of exactly type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in components)
        {
            if (c is not null && c.GetType() == typeof(T))
            {
                component = (T)c;
                return true;
            }
        }
        component = null!;
        return false;
    }

    /// <summary>The first component of type <paramref name="type"/> or derived from it.</summary>
    public bool TryGetSubclassOf<T>(Type type, out T component) where T : VolumeComponent
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
        {
            if (c is T typed && type.IsAssignableFrom(c.GetType()))
            {
                component = typed;
                return true;
            }
        }
        component = null!;
        return false;
    }

    /// <summary>A new profile with copies of this profile's components (values, override and active switches), under the same name.</summary>
    public VolumeProfile CloneProfile()
    {
        var copy = CreateInstance<VolumeProfile>();
        copy.name = name;
        foreach (var component in components)
        {
            if (component is not null)
                copy.components.Add(component.Clone());
        }
        copy.unresolved.AddRange(unresolved);
        return copy;
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
        componentData = new List<VolumeComponentData>(components.Count + unresolved.Count);
        foreach (var component in components)
        {
            if (component is null)
                continue;
            var data = new VolumeComponentData { type = component.GetType().FullName ?? component.GetType().Name, active = component.active };
            var parameters = component.parameters;
            var names = component.ParameterNames;
            for (var i = 0; i < parameters.Count; i++)
            {
                var entry = new VolumeParameterData { name = names[i] };
                if (parameters[i].TryStore(entry))
                    data.parameters.Add(entry);
            }
            componentData.Add(data);
        }
        componentData.AddRange(unresolved);
    }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        components = [];
        unresolved.Clear();
        isDirty = true;
        var manager = VolumeManager.instance;
        foreach (var data in componentData)
        {
            if (data is null)
                continue;
            var type = manager.FindComponentType(data.type);
            if (type is null)
            {
                Debug.LogWarning($"[VolumeProfile] Unknown volume component type '{data.type}' in '{name}'; kept as it is.");
                unresolved.Add(data);
                continue;
            }
            var component = (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
            component.active = data.active;
            Restore(component, data);
            components.Add(component);
        }
    }

    private void Restore(VolumeComponent component, VolumeComponentData data)
    {
        var parameters = component.parameters;
        var names = component.ParameterNames;
        foreach (var entry in data.parameters)
        {
            if (entry is null)
                continue;
            var index = IndexOf(names, entry.name);
            if (index < 0)
            {
                Debug.LogWarning($"[VolumeProfile] {component.GetType().Name} in '{name}' has no parameter '{entry.name}'.");
                continue;
            }
            if (!parameters[index].TryRestore(entry))
                Debug.LogWarning($"[VolumeProfile] {component.GetType().Name}.{entry.name} in '{name}': the stored value does not fit; the default stays.");
        }
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }
}
