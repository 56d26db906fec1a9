/*
 * Relays component lookups and layer changes on a scene object to the Vorlune class, which does
 * the work; nothing is checked or stored here. A change of behaviour therefore belongs there, and
 * a changed signature there must be matched here. Keep the Vorlune prefix, because without it a
 * call binds to this class and recurses.
 */
using Engine;

/// <summary>
/// The scripts' copy of the scene-object component lookups; the same behaviour as
/// <see cref="Vorlune.GameObjectExtensions"/>. Main thread.
/// </summary>
public static class GameObjectExtensions
{
    public static Component GetOrAddComponent(this GameObject obj, Type type) => Vorlune.GameObjectExtensions.GetOrAddComponent(obj, type);

    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component => Vorlune.GameObjectExtensions.GetOrAddComponent<T>(obj);

    public static bool HasComponent(this GameObject obj, Type type) => Vorlune.GameObjectExtensions.HasComponent(obj, type);

    public static bool HasComponent<T>(this GameObject obj) where T : Component => Vorlune.GameObjectExtensions.HasComponent<T>(obj);

    public static void RemoveComponent(this GameObject obj, Type type) => Vorlune.GameObjectExtensions.RemoveComponent(obj, type);

    public static void RemoveComponent<T>(this GameObject obj) where T : Component => Vorlune.GameObjectExtensions.RemoveComponent<T>(obj);

    public static void SetLayerRecursively(this GameObject obj, int layer) => Vorlune.GameObjectExtensions.SetLayerRecursively(obj, layer);
}
