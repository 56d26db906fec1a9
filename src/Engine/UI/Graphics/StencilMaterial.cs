using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shared stencil variants of materials: every graphic that needs the same stencil settings on the same base material
/// draws with one copy, counted by reference and destroyed when the last user removes it. The copies set "_Stencil",
/// "_StencilOp", "_StencilComp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask". Main thread.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public Material baseMaterial = null!;
        public Material customMaterial = null!;
        public int count;
        public int stencilId;
        public StencilOp operation;
        public CompareFunction compareFunction;
        public int readMask;
        public int writeMask;
        public bool useAlphaClip;
        public ColorWriteMask colorMask;
    }

    private static readonly List<Entry> entries = new();
    private static readonly HashSet<Material> writers = new(ReferenceEqualityComparer.Instance);
    private static readonly int stencilId = Shader.PropertyToID("_Stencil");
    private static readonly int stencilOpId = Shader.PropertyToID("_StencilOp");
    private static readonly int stencilCompId = Shader.PropertyToID("_StencilComp");
    private static readonly int readMaskId = Shader.PropertyToID("_StencilReadMask");
    private static readonly int writeMaskId = Shader.PropertyToID("_StencilWriteMask");
    private static readonly int colorMaskId = Shader.PropertyToID("_ColorMask");
    private static readonly int alphaClipId = Shader.PropertyToID("_UseUIAlphaClip");

    /// <summary>Number of live shared variants, for tests.</summary>
    internal static int Count => entries.Count;

    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask) =>
        Add(baseMat, stencilID, operation, compareFunction, colorWriteMask, 255, 255);

    /// <summary>
    /// The shared variant of <paramref name="baseMat"/> with these stencil settings, taking one reference. The base
    /// itself comes back when the stencil id is 0 and the colour mask is all, or when the base's shader has no stencil
    /// properties (logged as a warning).
    /// </summary>
    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask, int readMask, int writeMask)
    {
        if (baseMat is null)
            return baseMat!;
        if ((stencilID <= 0 && colorWriteMask == ColorWriteMask.All) || !Object.IsAlive(baseMat))
            return baseMat;
        foreach (var property in (ReadOnlySpan<int>)[stencilId, stencilOpId, stencilCompId, readMaskId, writeMaskId, colorMaskId])
        {
            if (!baseMat.HasProperty(property))
            {
                Debug.LogWarning($"[StencilMaterial] Material {baseMat.name} doesn't have {Shader.IDToPropertyName(property)} property", baseMat);
                return baseMat;
            }
        }
        var useAlphaClip = operation != StencilOp.Keep && writeMask > 0;
        foreach (var existing in entries)
        {
            if (ReferenceEquals(existing.baseMaterial, baseMat) && existing.stencilId == stencilID && existing.operation == operation
                && existing.compareFunction == compareFunction && existing.readMask == readMask && existing.writeMask == writeMask
                && existing.colorMask == colorWriteMask && existing.useAlphaClip == useAlphaClip)
            {
                existing.count++;
                return existing.customMaterial;
            }
        }
        var custom = new Material(baseMat)
        {
            name = $"Stencil Id:{stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask}, AlphaClip:{useAlphaClip} ({baseMat.name})",
            hideFlags = HideFlags.HideAndDontSave,
        };
        custom.SetFloat(stencilId, stencilID);
        custom.SetFloat(stencilOpId, (float)operation);
        custom.SetFloat(stencilCompId, (float)compareFunction);
        custom.SetFloat(readMaskId, readMask);
        custom.SetFloat(writeMaskId, writeMask);
        custom.SetFloat(colorMaskId, (float)colorWriteMask);
        custom.SetFloat(alphaClipId, useAlphaClip ? 1f : 0f);
        custom.SetKeyword("UI_ALPHACLIP", useAlphaClip);
        entries.Add(new Entry
        {
            baseMaterial = baseMat,
            customMaterial = custom,
            count = 1,
            stencilId = stencilID,
            operation = operation,
            compareFunction = compareFunction,
            readMask = readMask,
            writeMask = writeMask,
            colorMask = colorWriteMask,
            useAlphaClip = useAlphaClip,
        });
        if (operation != StencilOp.Keep && writeMask > 0)
            writers.Add(custom);
        return custom;
    }

    /// <summary>Gives back one reference to a variant; the last one destroys it. Materials not made here are ignored.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat is null)
            return;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!ReferenceEquals(entry.customMaterial, customMat))
                continue;
            if (--entry.count == 0)
            {
                writers.Remove(entry.customMaterial);
                UISystem.DrawChanged();
                Object.DestroyImmediate(entry.customMaterial);
                entries.RemoveAt(i);
            }
            return;
        }
    }

    /// <summary>Destroys every variant, whatever its count.</summary>
    public static void ClearAll()
    {
        foreach (var entry in entries)
            Object.DestroyImmediate(entry.customMaterial);
        entries.Clear();
        writers.Clear();
        UISystem.DrawChanged();
    }

    /// <summary>True for variants that change the stencil buffer; the draw list never reorders draws across them.</summary>
    internal static bool WritesStencil(Material material) => writers.Contains(material);
}
