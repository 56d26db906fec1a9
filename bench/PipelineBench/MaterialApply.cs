/*
 * Compares two ways of giving 1,000 renderers their materials: VorluneRenderer.ApplyMaterials,
 * which goes through the effects, and a plain assignment of sharedMaterials. Measure creates the
 * two effects, then the wrapped and plain renderers in pairs, and times both loops one after the
 * other in each pass. The effects get their managers through the static field BitEffect.next,
 * which Effect must set before it adds the component. The figures are medians over the passes that
 * follow the warm-up.
 */
using System.Diagnostics;
using Engine;
using Vorlune;

namespace PipelineBench;

/// <summary>
/// What wrapped renderers cost before they render: 1,000 <see cref="VorluneRenderer"/>s with keyword masks and
/// queues, each run through two effect managers (one static and one dynamic effect) and given its shared variants,
/// against giving the same renderers their materials directly. Both warm, in the same run.
/// </summary>
internal static class MaterialApply
{
    private const int Count = 1000;
    private const int WarmupPasses = 50;
    private const int Passes = 200;

    /// <summary>
    /// Each figure is the median for one whole pass over all the renderers, not for a single
    /// renderer; Bytes covers the apply loop alone.
    /// </summary>
    public sealed record Figures(double ApplyMs, double BaselineMs, double Bytes);

    public static Figures Measure()
    {
        ShaderKeywordExtensions.Initialize();
        var shader = Shader.FromSource("#shader Bench/Apply\n#pass Forward\n#tags LightMode=Forward\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
        var origins = Enumerable.Range(0, 8).Select(i => new Material(shader) { name = "origin " + i }).ToArray();
        var managers = new BitManager[] { new(0), new(1) };
        var made = new List<GameObject>();
        made.Add(Effect(managers[0], isStatic: true));
        made.Add(Effect(managers[1], isStatic: false));
        var wrappers = new VorluneRenderer[Count];
        var plain = new Renderer[Count];
        var direct = new Material[Count][];
        for (var i = 0; i < Count; i++)
        {
            // No mesh: the renderers never draw, so the frame loop is not part of the figures.
            var go = new GameObject("Wrapped " + i);
            made.Add(go);
            // The object stays inactive until its wrapper is fully set up, so that activation
            // finds the final settings.
            go.SetActive(false);
            go.AddComponent<MeshRenderer>();
            var wrapper = go.AddComponent<VorluneRenderer>();
            wrapper.Materials = [origins[i % origins.Length]];
            wrapper.IsStatic = i % 2 == 0;
            // Together with the origin and the keyword this gives 80 distinct combinations, 8
            // origins by 2 queue choices by 5 keywords, so many wrappers have equal settings.
            // Wrapper 5 gets queue 2001 and wrapper 6 gets -1.
            wrapper.RenderQueue = i % 3 == 0 ? -1 : 2000 + i % 4;
            // Keywords 2 to 6 stay clear of bits 0 and 1, which the two managers set.
            wrapper.SetKeyword(2 + i % 5);
            go.SetActive(true);
            wrappers[i] = wrapper;
            var other = new GameObject("Plain " + i);
            made.Add(other);
            plain[i] = other.AddComponent<MeshRenderer>();
            // What the renderer would draw with, as per-renderer copies set by hand.
            direct[i] = [new Material(origins[i % origins.Length])];
        }

        var apply = new double[Passes];
        var baseline = new double[Passes];
        var bytes = new double[Passes];
        // Passes with a negative number are the warm-up: they do the full work but are dropped
        // before the arrays are indexed.
        for (var p = -WarmupPasses; p < Passes; p++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            foreach (var wrapper in wrappers)
                wrapper.ApplyMaterials();
            // This one timestamp ends the apply interval and starts the baseline's.
            var mid = Stopwatch.GetTimestamp();
            var used = GC.GetAllocatedBytesForCurrentThread() - allocated;
            for (var i = 0; i < Count; i++)
                plain[i].sharedMaterials = direct[i];
            var end = Stopwatch.GetTimestamp();
            if (p < 0)
                continue;
            apply[p] = Stopwatch.GetElapsedTime(start, mid).TotalMilliseconds;
            baseline[p] = Stopwatch.GetElapsedTime(mid, end).TotalMilliseconds;
            bytes[p] = used;
        }
        foreach (var go in made)
            Engine.Object.DestroyImmediate(go);
        // Keeps the managers reachable until the measurement and the clean-up are over.
        GC.KeepAlive(managers);
        return new Figures(Median(apply), Median(baseline), Median(bytes));
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static GameObject Effect(RenderEffectManager manager, bool isStatic)
    {
        // AddComponent takes no constructor arguments, so the manager is handed over in a static
        // field that the new component reads while it is constructed.
        BitEffect.next = manager;
        var go = new GameObject(isStatic ? "Static effect" : "Dynamic effect");
        go.SetActive(false);
        go.AddComponent<BitEffect>().isStatic = isStatic;
        go.SetActive(true);
        return go;
    }

    /// <summary>Sets its bit and one block value on every renderer its effects apply to.</summary>
    private sealed class BitManager(int bit) : RenderEffectManager
    {
        private static readonly int tintId = Shader.PropertyToID("_Tint");

        /// <summary>
        /// Creates a property block only if none was passed in. Both managers write the same
        /// property, so on a shared block the value of the one that runs last stands.
        /// </summary>
        protected override void SetupRendererEffect(VorluneRenderer renderer, RenderEffect effect, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            keywords.SetKeyword(bit);
            (propertyBlock ??= new MaterialPropertyBlock()).SetFloat(tintId, bit);
        }
    }

    private sealed class BitEffect : RenderEffect
    {
        public static RenderEffectManager? next;
        /// <summary>
        /// Read once at construction, so a later change of next does not move an existing effect to
        /// another manager.
        /// </summary>
        private readonly RenderEffectManager? manager = next;
        public bool isStatic;

        public override bool IsStatic => isStatic;

        public override RenderEffectManager? EffectManager => manager;

        /// <summary>
        /// Applies to every renderer, so each wrapper carries the work of both effects.
        /// </summary>
        public override bool IsTakeEffect(VorluneRenderer renderer) => true;
    }
}
