using Engine;
using Engine.SceneManagement;
using Vorlune;

namespace Game;

/// <summary>
/// Attaches a second scene from a bundle to the state of its object: enabling loads it additively (or re-activates it
/// when it is loaded already), disabling deactivates its root objects, destroying unloads it. Main thread.
/// </summary>
public sealed class SceneAdditive : MonoBehaviour
{
    private const string SceneExtension = ".scene";

    /// <summary>The bundle and asset name of the scene.</summary>
    public AssetID sceneAsset;

    [NonSerialized]
    public bool loading;

    [NonSerialized]
    public Scene scene;

    private bool m_IsDestroyed;

    /// <summary>The asset name without the engine's scene extension, which is dropped only when the name ends with it.</summary>
    public string GetSceneName()
    {
        var assetName = sceneAsset.AssetName ?? string.Empty;
        return assetName.EndsWith(SceneExtension, StringComparison.Ordinal)
            ? assetName[..^SceneExtension.Length]
            : assetName;
    }

    /// <summary>Sets every root object of the scene active or inactive.</summary>
    public static void ActiveScene(Scene scene, bool active)
    {
        if (!scene.IsValid())
            return;
        foreach (var root in scene.GetRootGameObjects())
            root.SetActive(active);
    }

    protected override void OnEnable()
    {
        if (loading)
            return;
        if (!scene.IsValid())
            scene = SceneManager.GetSceneByName(GetSceneName());
        if (scene.IsValid())
        {
            ActiveScene(scene, true);
            return;
        }
        loading = true;
        AssetManager.LoadLevel(sceneAsset, LoadSceneMode.Additive, OnLoadLevelCompleted);
    }

    protected override void OnDisable()
    {
        if (scene.IsValid())
            ActiveScene(scene, false);
    }

    protected override void OnDestroy()
    {
        m_IsDestroyed = true;
        if (scene.IsValid())
            SceneManager.UnloadSceneAsync(scene);
    }

    /// <summary>Runs after the load, whether or not it succeeded.</summary>
    private void OnLoadLevelCompleted()
    {
        loading = false;
        scene = SceneManager.GetSceneByName(GetSceneName());
        if (!scene.IsValid())
            return;
        if (m_IsDestroyed)
        {
            SceneManager.UnloadSceneAsync(scene);
            return;
        }
        ActiveScene(scene, isActiveAndEnabled);
    }
}
