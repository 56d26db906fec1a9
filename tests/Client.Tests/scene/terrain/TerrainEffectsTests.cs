/*
 * Exercises the terrain touch effect at three levels: the effect on its own, the static registry
 * that hands effects out by kind, and the movable objects that create and drop one shared effect.
 * The effect only records into a command buffer, so a test has to execute that buffer before it
 * reads shader keywords or globals. Those globals and the registry are static and outlive a test,
 * while the scene made for each test destroys the objects added to it. The last test covers the
 * compute debug buffer, which is static as well and is reset at both ends of the test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>The effect registry, the grass touch effect and the movable objects that share it.</summary>
[Collection("Engine")]
public sealed class TerrainEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own scene and
    /// Dispose ends it.
    /// </summary>
    private readonly DetailScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The x coordinate doubles as the trigger's identity: the tests read it back from the position
    /// array sent to the shader.
    /// </summary>
    private Transform Trigger(string name, float x)
    {
        var go = scene.Add(new GameObject(name));
        go.transform.position = new Vector3(x, 0f, 0f);
        return go.transform;
    }

    /// <summary>
    /// Recording alone changes no shader state; the keyword and globals asserted afterwards are set
    /// when the buffer is executed.
    /// </summary>
    private static void Apply(ITerrainEffect effect)
    {
        var cmd = new CommandBuffer { name = "touch" };
        effect.ApplyEffect(cmd);
        Graphics.ExecuteCommandBuffer(cmd);
    }

    [Fact]
    public void OfSevenTriggersTheFiveLastAddedAreSentNewestFirst()
    {
        var effect = new TerrainDetailTouchEffect();
        // Triggers A to G stand at x = 0 to 6, so the position tells the order in which they were
        // added.
        for (var i = 0; i < 7; i++)
            effect.AddTrigger(Trigger(((char)('A' + i)).ToString(), i));
        Apply(effect);
        Assert.True(Shader.IsKeywordEnabled(TerrainDetailTouchEffect.KeywordTouch));
        Assert.Equal(5f, Shader.GetGlobalFloat("terrainEffect_TouchCount"));
        // Newest first gives 6, 5, 4, 3, 2, and the two oldest at x = 0 and 1 are left out. Only
        // the first five entries count, whatever the length of the global array.
        Assert.Equal([6f, 5f, 4f, 3f, 2f], Shader.GetGlobalVectorArray("terrainEffect_TouchPositions")!.Take(5).Select(p => p.X));
    }

    [Fact]
    public void ADestroyedTriggerIsDroppedAndNoTriggerOnlySwitchesTheKeywordOff()
    {
        var effect = new TerrainDetailTouchEffect();
        var first = Trigger("first", 3f);
        var last = Trigger("last", 9f);
        effect.AddTrigger(first);
        effect.AddTrigger(last);
        // The object goes without RemoveTrigger being called, so the effect itself has to notice
        // the dead transform the next time it is applied.
        Engine.Object.DestroyImmediate(last.gameObject);
        Apply(effect);
        // The dead trigger has left the list itself, not just the data sent, and the survivor at x
        // = 3 takes slot 0.
        Assert.Equal([first], effect.triggers);
        Assert.Equal(1f, Shader.GetGlobalFloat("terrainEffect_TouchCount"));
        Assert.Equal(3f, effect.touchPositions[0].X);
        effect.RemoveTrigger(first);
        Apply(effect);
        Assert.False(Shader.IsKeywordEnabled(TerrainDetailTouchEffect.KeywordTouch));
        // Count and positions keep what the last application left.
        Assert.Equal(1f, Shader.GetGlobalFloat("terrainEffect_TouchCount"));
    }

    /// <summary>
    /// An effect of a foreign kind that does nothing; it shows that GetEffect filters by
    /// GetTerrainEffectType.
    /// </summary>
    private sealed class OtherEffect : ITerrainEffect
    {
        public void ApplyEffect(CommandBuffer commandBuffer)
        {
        }

        public TerrainEffectType GetTerrainEffectType() => (TerrainEffectType)7;
    }

    [Fact]
    public void GetEffectAppendsEffectsOfTheKindOnceEach()
    {
        var touch = new TerrainDetailTouchEffect();
        TerrainEffects.Instance.AddEffect(touch);
        // The second add of the same instance must not yield a second entry, and one RemoveEffect
        // below is enough to be rid of it.
        TerrainEffects.Instance.AddEffect(touch);
        TerrainEffects.Instance.AddEffect(new OtherEffect());
        var existing = new OtherEffect();
        var list = new List<ITerrainEffect> { existing };
        TerrainEffects.Instance.GetEffect(TerrainEffectType.Touch, list);
        // The entry already in the list stays in front: GetEffect appends and does not clear, so a
        // caller reusing a list clears it first, as done below.
        Assert.Equal([existing, touch], list);
        TerrainEffects.Instance.RemoveEffect(touch);
        list.Clear();
        TerrainEffects.Instance.GetEffect(TerrainEffectType.Touch, list);
        Assert.Empty(list);
    }

    [Fact]
    public void MovableObjectsShareOneEffectWhileAnyIsEnabled()
    {
        // Adding the component to an active object enables it, and the first one enabled brings
        // the shared effect into being.
        var a = scene.Add(new GameObject("a")).AddComponent<MoveableObject>();
        var effect = MoveableObject.SharedTouchEffect;
        Assert.NotNull(effect);
        var b = scene.Add(new GameObject("b")).AddComponent<MoveableObject>();
        Assert.Same(effect, MoveableObject.SharedTouchEffect);
        Assert.Equal(2, MoveableObject.EnabledCount);
        Assert.Contains(effect, TerrainEffects.Effects);
        a.EnableGrassTouchEffect(true);
        // Asking twice adds the transform once, so a single call with false takes it out again.
        a.EnableGrassTouchEffect(true);
        b.EnableGrassTouchEffect(true);
        Assert.Equal([a.transform, b.transform], effect!.triggers);
        b.EnableGrassTouchEffect(false);
        Assert.Equal([a.transform], effect.triggers);
        // One of the two is still enabled, so the effect must outlive this.
        a.enabled = false;
        Assert.NotNull(MoveableObject.SharedTouchEffect);
        b.enabled = false;
        Assert.Null(MoveableObject.SharedTouchEffect);
        // No call with false was made for a, yet nothing of it is left once the last object is
        // disabled.
        Assert.Empty(effect.triggers);
        Assert.DoesNotContain(effect, TerrainEffects.Effects);
        // No shared effect: nothing to add to.
        b.EnableGrassTouchEffect(true);
        Assert.Null(MoveableObject.SharedTouchEffect);
    }

    [Fact]
    public void TheDetailRenderersSwitchTheKeywordOffBeforeTheEffectsDecide()
    {
        var cmd = new CommandBuffer();
        Shader.EnableKeyword(TerrainDetailTouchEffect.KeywordTouch);
        // The keyword is on beforehand and no effect with live triggers is expected in the
        // registry, so only the renderer's own switch-off can clear it.
        TerrainDetailRenderer.ApplyTouchEffect(cmd);
        Graphics.ExecuteCommandBuffer(cmd);
        Assert.False(Shader.IsKeywordEnabled(TerrainDetailTouchEffect.KeywordTouch));
        var effect = new TerrainDetailTouchEffect();
        effect.AddTrigger(Trigger("t", 1f));
        TerrainEffects.Instance.AddEffect(effect);
        TerrainDetailRenderer.ApplyTouchEffect(cmd);
        Graphics.ExecuteCommandBuffer(cmd);
        // The switch-off is recorded ahead of the effects, so a registered effect with a trigger
        // has the last word; in the other order the keyword would end up off.
        Assert.True(Shader.IsKeywordEnabled(TerrainDetailTouchEffect.KeywordTouch));
    }

    [Fact]
    public void TheDebugBufferIsMadeOnFirstUseAndPrintsWhatTheKernelAppended()
    {
        // The buffers are static, so the first-use path is reached only after a reset.
        TerrainDebug.ResetForTests();
        TerrainDebug.PrintCSDebugInfo();
        Assert.DoesNotContain(scene.log.Lines, l => l.Type == LogType.Error);
        var kernel = ComputeShader.FromSource("#kernel Debug 1 1 1\nvoid Debug() { }\n", "debug");
        var cmd = new CommandBuffer();
        TerrainDebug.AddCSDebug(cmd, kernel, 0);
        var buffer = TerrainDebug.debugBuffer!;
        Assert.Equal((100, 4, ComputeBufferType.Append), (buffer.count, buffer.stride, buffer.type));
        TerrainDebug.AddCSDebug(cmd, kernel, 0);
        Assert.Same(buffer, TerrainDebug.debugBuffer);
        // As if the kernel had appended two values.
        buffer.SetData(new[] { 1.5f, -2f, 9f });
        // The counter and not the data decides what is printed: with a count of 2 the third value,
        // 9, must not appear.
        buffer.SetCounterValue(2);
        Assert.Equal(2, TerrainDebug.GetAppendBufferLength(buffer));
        Assert.Equal(ComputeBufferType.IndirectArguments, TerrainDebug.counterBuffer!.type);
        TerrainDebug.PrintCSDebugInfo();
        // Each value is followed by four spaces and a comma, the last one included, and the line
        // is logged as an error.
        Assert.Contains(scene.log.Lines, l => l.Type == LogType.Error && l.Message == "1.5    ,-2    ,");
        TerrainDebug.ResetForTests();
        Engine.Object.DestroyImmediate(kernel);
    }
}
