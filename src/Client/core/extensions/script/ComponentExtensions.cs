/*
 * Forwards each lookup with its arguments unchanged to the method of the same name in the Vorlune
 * class and returns its result, keeping no state. This class sits in the global namespace, so the
 * calls spell out Vorlune: the bare class name would bind to this class and make a method call
 * itself.
 */
using Engine;

/// <summary>
/// The scripts' copy of the component lookups on a component's scene object; the same behaviour
/// as <see cref="Vorlune.ComponentExtensions"/>. Main thread.
/// </summary>
public static class ComponentExtensions
{
    public static Component GetOrAddComponent(this Component component, Type type) => Vorlune.ComponentExtensions.GetOrAddComponent(component, type);

    /// <summary>
    /// T is fixed at compile time, so the caller needs no cast; the Type overload answers a plain
    /// Component.
    /// </summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component => Vorlune.ComponentExtensions.GetOrAddComponent<T>(component);

    public static T GetOrAddComponentDontSave<T>(this Component component) where T : Component =>
        Vorlune.ComponentExtensions.GetOrAddComponentDontSave<T>(component);

    public static bool HasComponent(this Component component, Type type) => Vorlune.ComponentExtensions.HasComponent(component, type);

    public static bool HasComponent<T>(this Component component) where T : Component => Vorlune.ComponentExtensions.HasComponent<T>(component);

    public static void RemoveComponent(this Component component, Type type) => Vorlune.ComponentExtensions.RemoveComponent(component, type);

    public static void RemoveComponent<T>(this Component component) where T : Component => Vorlune.ComponentExtensions.RemoveComponent<T>(component);
}
