using Engine.UI;

/// <summary>
/// The client's extended UI text. For now it is the engine's UI text under this name, so that views and scripts can
/// use it and count on it (<see cref="MeshTextExExtensions"/>); the art-colour presets, outline, shadow and grey mode
/// come with the signed-distance-field text they post-process. Main thread.
/// </summary>
public class MeshTextEx : Text
{
}
