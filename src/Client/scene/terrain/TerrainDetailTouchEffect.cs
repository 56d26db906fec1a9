using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Tells the detail shader where the grass is touched: the positions of up to <see cref="MaxCount"/> of the most
/// recently added live triggers. Destroyed triggers are dropped when the walk reaches them. Main thread.
/// </summary>
public sealed class TerrainDetailTouchEffect : ITerrainEffect
{
    public const int MaxCount = 5;
    public const string KeywordTouch = "ENABLE_TERRAIN_EFFECT_TOUCH";

    public readonly List<Transform?> triggers = [];
    public readonly Vector4[] touchPositions = new Vector4[MaxCount];

    public void AddTrigger(Transform transform) => triggers.Add(transform);

    public void RemoveTrigger(Transform transform) => triggers.Remove(transform);

    public void ClearTriggers() => triggers.Clear();

    public TerrainEffectType GetTerrainEffectType() => TerrainEffectType.Touch;

    public void ApplyEffect(CommandBuffer commandBuffer)
    {
        var count = 0;
        for (var k = triggers.Count - 1; k >= 0 && count < MaxCount; k--)
        {
            var trigger = triggers[k];
            if (!Engine.Object.IsAlive(trigger))
            {
                triggers.RemoveAt(k);
                continue;
            }
            var p = trigger.position;
            touchPositions[count++] = new Vector4(p, 0f);
        }
        if (count == 0)
        {
            commandBuffer.DisableShaderKeyword(KeywordTouch);
            return;
        }
        commandBuffer.EnableShaderKeyword(KeywordTouch);
        commandBuffer.SetGlobalFloat(TerrainShaderID.TouchCount, count);
        commandBuffer.SetGlobalVectorArray(TerrainShaderID.TouchPosition, touchPositions);
    }
}
