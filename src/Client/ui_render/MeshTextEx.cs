using Engine.UI;

/// <summary>
/// The client's extended UI text, on the engine's distance-field mesh text, so that views and scripts can use it and
/// count on it (<see cref="MeshTextExExtensions"/>); the art-colour presets, outline, shadow and grey mode that
/// post-process its mesh in <see cref="MeshText.BuildTextMesh"/> come with their own issue. Main thread.
/// </summary>
public class MeshTextEx : MeshText
{
}
