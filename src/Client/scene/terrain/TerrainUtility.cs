using Engine;
using Engine.SceneManagement;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>Hierarchy paths of layer objects.</summary>
public static class TerrainUtility
{
    /// <summary>The names from the topmost parent down to the object, joined by <paramref name="splitter"/>; empty for none.</summary>
    public static string GetGameObjectPath(GameObject? gameObject, string splitter)
    {
        if (gameObject is null)
            return string.Empty;
        var names = new List<string>();
        for (var t = gameObject.transform; t is not null; t = t.parent)
            names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join(splitter, names);
    }
}

/// <summary>Added to every layer object: remembers the path it had when it became a layer object, so a moved or renamed object can be found again.</summary>
public sealed class TerrainLayerObjectProxy : MonoBehaviour
{
    public string orignalLayerPath = string.Empty;

    /// <summary>The object of the first active proxy of the active scene whose recorded path is <paramref name="layerPath"/>.</summary>
    public static GameObject? SearchLayerObject(string layerPath)
    {
        var scene = SceneManager.GetActiveScene();
        if (!scene.IsValid() || !scene.isLoaded)
            return null;
        foreach (var root in scene.GetRootGameObjects())
        {
            foreach (var proxy in root.GetComponentsInChildren<TerrainLayerObjectProxy>())
            {
                if (proxy.isActiveAndEnabled && proxy.orignalLayerPath == layerPath)
                    return proxy.gameObject;
            }
        }
        return null;
    }
}
