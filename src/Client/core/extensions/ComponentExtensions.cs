using Engine;

namespace Vorlune;

/// <summary>Component lookups on a component's scene object for the framework's own code. Main thread.</summary>
public static class ComponentExtensions
{
    public static Component GetOrAddComponent(this Component component, Type type)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.gameObject.GetOrAddComponent(type);
    }

    public static T GetOrAddComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.gameObject.GetOrAddComponent<T>();
    }

    /// <summary>As <see cref="GetOrAddComponent{T}(Component)"/>; a component it adds is neither saved nor swept as unused.</summary>
    public static T GetOrAddComponentDontSave<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var existing = component.GetComponent<T>();
        if (existing != null)
            return existing;
        var added = component.gameObject.AddComponent<T>();
        added.hideFlags = HideFlags.DontSave;
        return added;
    }

    public static bool HasComponent(this Component component, Type type)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.gameObject.HasComponent(type);
    }

    public static bool HasComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.gameObject.HasComponent<T>();
    }

    public static void RemoveComponent(this Component component, Type type)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.gameObject.RemoveComponent(type);
    }

    public static void RemoveComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.gameObject.RemoveComponent<T>();
    }

    /// <summary>
    /// The first component of the type on the component's own object or, parent by parent, on an
    /// ancestor, inactive objects included; null when none up to the top has one.
    /// </summary>
    public static T? GetComponentInParentHard<T>(this Component component) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        for (var current = component.transform; current != null; current = current.parent)
        {
            var found = current.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }
}
