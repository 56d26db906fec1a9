using Engine.SceneManagement;

namespace Engine.Serialization;

/// <summary>A scene file read into template objects (outside any scene) and its settings.</summary>
internal sealed class SceneDocument(List<GameObject> roots, SceneSettings settings)
{
    public List<GameObject> Roots { get; } = roots;

    public SceneSettings Settings { get; } = settings;
}
