using Engine;

namespace Vorlune;

/// <summary>Component lookups on scene objects for the framework's own code. Main thread.</summary>
public static class GameObjectExtensions
{
    /// <summary>The object's first component of the type, added when it has none.</summary>
    public static Component GetOrAddComponent(this GameObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        var component = obj.GetComponent(type);
        return component != null ? component : obj.AddComponent(type);
    }

    /// <inheritdoc cref="GetOrAddComponent(GameObject, Type)"/>
    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        var component = obj.GetComponent<T>();
        return component != null ? component : obj.AddComponent<T>();
    }

    public static bool HasComponent(this GameObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        return obj.GetComponent(type) != null;
    }

    public static bool HasComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() != null;
    }

    /// <summary>Destroys the object's first component of the type at the end of the frame; nothing when it has none.</summary>
    public static void RemoveComponent(this GameObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        var component = obj.GetComponent(type);
        if (component != null)
            Engine.Object.Destroy(component);
    }

    /// <inheritdoc cref="RemoveComponent(GameObject, Type)"/>
    public static void RemoveComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        var component = obj.GetComponent<T>();
        if (component != null)
            Engine.Object.Destroy(component);
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(this GameObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.layer = layer;
        var transform = obj.transform;
        for (var i = 0; i < transform.childCount; i++)
            SetLayerRecursively(transform.GetChild(i).gameObject, layer);
    }
}
