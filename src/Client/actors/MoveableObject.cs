using Engine;
using Tev.Rendering.SRP.Terrain;

/// <summary>
/// A movable actor as the grass sees it: while at least one is enabled the actors share one grass touch effect, and
/// each one whose grass touch is switched on is a trigger of it with its own transform. Main thread.
/// </summary>
public class MoveableObject : MonoBehaviour
{
    private static int s_enabledCount;
    private static TerrainDetailTouchEffect? s_touchEffect;

    [NonSerialized] private bool isGrassTouchEnabled;

    /// <summary>The shared effect while a movable actor is enabled.</summary>
    public static TerrainDetailTouchEffect? SharedTouchEffect => s_touchEffect;

    public static int EnabledCount => s_enabledCount;

    protected override void OnEnable()
    {
        if (s_touchEffect is null)
        {
            s_touchEffect = new TerrainDetailTouchEffect();
            TerrainEffects.Instance.AddEffect(s_touchEffect);
        }
        s_enabledCount++;
    }

    protected override void OnDisable()
    {
        s_enabledCount--;
        if (s_enabledCount > 0 || s_touchEffect is null)
            return;
        s_enabledCount = 0;
        TerrainEffects.Instance.RemoveEffect(s_touchEffect);
        s_touchEffect.ClearTriggers();
        s_touchEffect = null;
    }

    /// <summary>Adds or removes this actor's transform as a grass touch trigger; nothing when unchanged or no effect exists.</summary>
    public void EnableGrassTouchEffect(bool enable)
    {
        if (enable == isGrassTouchEnabled || s_touchEffect is null)
            return;
        if (enable)
            s_touchEffect.AddTrigger(transform);
        else
            s_touchEffect.RemoveTrigger(transform);
        isGrassTouchEnabled = enable;
    }

    /// <summary>Forgets the counter and the shared effect (tests).</summary>
    internal static void ResetForTests()
    {
        s_enabledCount = 0;
        s_touchEffect = null;
    }
}
