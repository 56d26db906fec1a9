namespace Engine.SceneManagement;

/// <summary>The operation of a scene load or unload; the scene manager reports its progress.</summary>
internal sealed class SceneOperation : AsyncOperation
{
}
