using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The scene's indirect specular colour, which the main-light setup writes as a global each camera.</summary>
public sealed partial class SetSceneIndirectSpecColor : MonoBehaviour
{
    /// <summary>The colour of the last enabled component; (0, 0, 0, 1) when none is. Main thread.</summary>
    public static Color indirectSpecBufferColor = new(0f, 0f, 0f, 1f);
}
