using System.Reflection;

namespace Engine;

public sealed partial class GameObject
{
    /// <summary>The components in order, the transform first. Read-only view; main thread.</summary>
    internal IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/> and returns it. On a live active object it wakes (Awake,
    /// OnEnable) inside the call. Returns null, with a logged error, when the object refuses it: a second component of
    /// a type marked <see cref="DisallowMultipleComponentAttribute"/>, a second transform, an abstract type, or a
    /// destroyed object. Types named by <see cref="RequireComponentAttribute"/> are added first when missing.
    /// </summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type componentType) => AddComponentCore(componentType, addRequired: true, sync: true)!;

    /// <summary>
    /// Adds a component while an object is being built (file read, clone): no required components are added and, when
    /// <paramref name="sync"/> is false, no callbacks run. Null when refused (already logged).
    /// </summary>
    internal Component? AddComponentCore(Type componentType, bool addRequired, bool sync)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!IsAlive(this) || lifecycleDestroying)
        {
            Debug.LogError($"[GameObject] Cannot add {componentType.Name} to a destroyed game object");
            return null;
        }
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.ContainsGenericParameters)
        {
            Debug.LogError($"[GameObject] {componentType.Name} is not a component type that can be added ('{name}')");
            return null;
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
            return ReplaceTransform(componentType);
        if (FindDisallowingType(componentType) is { } single && GetComponent(single) is not null)
        {
            Debug.LogError($"[GameObject] Can't add component '{componentType.Name}' to '{name}' because such a component is already added to the game object");
            return null;
        }
        if (addRequired)
        {
            foreach (var required in ComponentRequirements.Of(componentType))
            {
                if (GetComponent(required) is null && AddComponentCore(required, addRequired: true, sync: sync) is null)
                {
                    Debug.LogError($"[GameObject] Can't add component '{componentType.Name}' to '{name}' because it requires {required.Name}");
                    return null;
                }
            }
        }
        Component component;
        try
        {
            component = Component.Create(componentType, this);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, this);
            return null;
        }
        catch (MissingMethodException)
        {
            Debug.LogError($"[GameObject] {componentType.Name} has no parameterless constructor ('{name}')");
            return null;
        }
        components.Add(component);
        RendererRegistry.ObjectChanged(this);
        if (sync)
            component.SyncLifecycleState();
        return component;
    }

    /// <summary>Removes a destroyed component from the list.</summary>
    internal void RemoveComponentInternal(Component component)
    {
        components.Remove(component);
        RendererRegistry.ObjectChanged(this);
    }

    /// <summary>
    /// Swaps the plain transform for a subclass (e.g. a rect transform) keeping pose, parent, sibling position and
    /// children. An object that already has a transform of that kind refuses.
    /// </summary>
    private Component? ReplaceTransform(Type transformType)
    {
        if (transformType.IsInstanceOfType(transform) || transform.GetType() != typeof(Transform))
        {
            Debug.LogError($"[GameObject] '{name}' already has a {transform.GetType().Name}; a second transform can't be added");
            return null;
        }
        var old = transform;
        Transform replacement;
        try
        {
            replacement = (Transform)Component.Create(transformType, this);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, this);
            return null;
        }
        replacement.TakeOver(old);
        components[0] = replacement;
        transform = replacement;
        RendererRegistry.ObjectChanged(this);
        old.lifecycleDestroying = true;
        old.MarkDestroyed();
        replacement.SyncLifecycleState();
        return replacement;
    }

    private static Type? FindDisallowingType(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.IsDefined(typeof(DisallowMultipleComponentAttribute), inherit: false))
                return t;
        }
        return null;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (interfaces allowed), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in order. The caller owns the array.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends every component that is a <typeparamref name="T"/> to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var results = new List<Component>();
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                results.Add(component);
        }
        return results.ToArray();
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth-first pre-order, component order within
    /// an object; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(this, includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        return FindInChildren(this, type, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, in the order of <see cref="GetComponentInChildren{T}"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="GetComponentsInChildren{T}(bool)"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor, nearest first; inactive objects skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
                continue;
            if (go.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
                continue;
            if (go.GetComponent(type) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (includeInactive || go.activeInHierarchy)
                go.AppendComponents(results);
        }
        return results.ToArray();
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy)
            return null;
        if (go.GetComponent<T>() is { } found)
            return found;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindInChildren<T>(children[i].gameObject, includeInactive) is { } inChild)
                return inChild;
        }
        return null;
    }

    private static Component? FindInChildren(GameObject go, Type type, bool includeInactive)
    {
        if (!includeInactive && !go.activeInHierarchy)
            return null;
        if (go.GetComponent(type) is { } found)
            return found;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindInChildren(children[i].gameObject, type, includeInactive) is { } inChild)
                return inChild;
        }
        return null;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy)
            return;
        go.AppendComponents(results);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            CollectInChildren(children[i].gameObject, includeInactive, results);
    }
}
