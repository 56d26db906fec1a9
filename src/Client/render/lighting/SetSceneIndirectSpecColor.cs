using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// The scene's indirect specular colour, which the main-light setup writes as a global each camera. The last
/// component enabled wins; disabling any of them puts the default back.
/// </summary>
public sealed partial class SetSceneIndirectSpecColor : MonoBehaviour
{
    /// <summary>The colour of the last enabled component; (0, 0, 0, 1) when none is. Main thread.</summary>
    public static Color indirectSpecBufferColor = new(0f, 0f, 0f, 1f);

    /// <summary>Set in the editor.</summary>
    public Color indirectSpecColor = new(0f, 0f, 0f, 1f);

    protected override void OnEnable() => indirectSpecBufferColor = indirectSpecColor;

    protected override void OnDisable() => indirectSpecBufferColor = new Color(0f, 0f, 0f, 1f);

    /// <summary>An edit of the colour on an enabled component takes effect at once.</summary>
    public void OnValidate()
    {
        if (isActiveAndEnabled)
            indirectSpecBufferColor = indirectSpecColor;
    }
}
