using System.Runtime.CompilerServices;
using Engine;

namespace Vorlune;

/// <summary>
/// Adds keywords and property-block values to every wrapped renderer just before it renders, from the effects
/// registered with it. It registers itself with <see cref="VorluneRenderer"/> when made and leaves when finalised.
/// Subclasses decide what the three setup steps write. Main thread, except the finaliser.
/// </summary>
public abstract class RenderEffectManager
{
    protected readonly LinkedList<RenderEffect> staticEffects = new();
    protected readonly LinkedList<RenderEffect> dynamicEffects = new();

    /// <summary>
    /// The static effects that applied to each static renderer when it was first set up. Weakly keyed, so a destroyed
    /// renderer does not stay in it.
    /// </summary>
    protected readonly ConditionalWeakTable<VorluneRenderer, RenderEffect[]> staticCache = new();

    private readonly List<RenderEffect> cacheList = new();
    private readonly LinkedListNode<WeakReference<RenderEffectManager>> registerNode;

    protected RenderEffectManager() => registerNode = VorluneRenderer.RegisterEffectManager(this);

    ~RenderEffectManager() => VorluneRenderer.QueueFinalisedManager(registerNode);

    /// <summary>The static effects registered now.</summary>
    public int StaticEffectCount => staticEffects.Count;

    /// <summary>The dynamic effects registered now.</summary>
    public int DynamicEffectCount => dynamicEffects.Count;

    public LinkedListNode<RenderEffect> AddStaticEffect(RenderEffect effect) => staticEffects.AddLast(effect);

    public LinkedListNode<RenderEffect> AddDynamicEffect(RenderEffect effect) => dynamicEffects.AddLast(effect);

    public void RemoveStaticEffect(LinkedListNode<RenderEffect>? node)
    {
        if (node?.List == staticEffects)
            staticEffects.Remove(node);
    }

    public void RemoveDynamicEffect(LinkedListNode<RenderEffect>? node)
    {
        if (node?.List == dynamicEffects)
            dynamicEffects.Remove(node);
    }

    /// <summary>Runs the start step, every static and dynamic effect that applies to the renderer, then the end step.</summary>
    public void SetupRenderer(VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
    {
        SetupRendererStart(renderer, ref keywords, ref propertyBlock);
        if (renderer.IsStatic)
        {
            if (staticCache.TryGetValue(renderer, out var cached))
            {
                foreach (var effect in cached)
                {
                    if (effect.IsTakeEffect(renderer))
                        SetupRendererEffect(renderer, effect, ref keywords, ref propertyBlock);
                }
            }
            else
            {
                cacheList.Clear();
                for (var node = staticEffects.First; node is not null; node = node.Next)
                {
                    var effect = node.Value;
                    if (!effect.IsTakeEffect(renderer))
                        continue;
                    cacheList.Add(effect);
                    SetupRendererEffect(renderer, effect, ref keywords, ref propertyBlock);
                }
                staticCache.AddOrUpdate(renderer, cacheList.ToArray());
            }
        }
        else
        {
            RunEffects(staticEffects, renderer, ref keywords, ref propertyBlock);
        }
        RunEffects(dynamicEffects, renderer, ref keywords, ref propertyBlock);
        SetupRendererEnd(renderer, ref keywords, ref propertyBlock);
    }

    protected virtual void SetupRendererStart(VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
    {
    }

    protected virtual void SetupRendererEffect(VorluneRenderer renderer, RenderEffect effect, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
    {
    }

    protected virtual void SetupRendererEnd(VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
    {
    }

    private void RunEffects(LinkedList<RenderEffect> effects, VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
    {
        for (var node = effects.First; node is not null; node = node.Next)
        {
            if (node.Value.IsTakeEffect(renderer))
                SetupRendererEffect(renderer, node.Value, ref keywords, ref propertyBlock);
        }
    }
}
