using Engine;

/// <summary>A marker kept for authored panels; its late per-frame hook does nothing.</summary>
public class UIReAdjustLocalPosToInt : MonoBehaviour
{
    protected override void LateUpdate()
    {
    }
}
