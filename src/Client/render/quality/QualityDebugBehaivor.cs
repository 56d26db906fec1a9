using Engine;

/// <summary>Draws the quality debug window on every immediate-mode GUI pass.</summary>
public sealed class QualityDebugBehaivor : MonoBehaviour
{
    protected override void OnGUI() => QualityDebugWindow.OnGUI();
}
