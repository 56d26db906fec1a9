namespace Engine.SceneManagement;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (kept objects stay) and make the new one active.</summary>
    Single = 0,

    /// <summary>Load beside the scenes already loaded; the active scene does not change.</summary>
    Additive = 1,
}
