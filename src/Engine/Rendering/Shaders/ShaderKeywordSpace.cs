using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// The keyword sets of one pass or kernel, with a bit per keyword. A variant is a mask: from each set the first
/// keyword enabled locally or globally, else the set's first entry ("_" meaning none). Bit 63 stands for
/// INSTANCING_ON when the pass does not declare it. Main thread, except <see cref="KeywordsOf"/> (any thread).
/// </summary>
internal sealed class ShaderKeywordSpace
{
    public const string InstancingKeyword = "INSTANCING_ON";
    private const int MaxKeywords = 63;

    private readonly string[][] sets;
    private readonly int[][] bits;
    private readonly string[] keywords;
    private readonly ConcurrentDictionary<ulong, string[]> names = new();
    private readonly Func<ulong, string[]> makeNames;

    public ShaderKeywordSpace(IReadOnlyList<IReadOnlyList<string>> keywordSets, string owner)
    {
        var all = new List<string>();
        sets = new string[keywordSets.Count][];
        bits = new int[keywordSets.Count][];
        for (var s = 0; s < keywordSets.Count; s++)
        {
            sets[s] = keywordSets[s].ToArray();
            bits[s] = new int[sets[s].Length];
            for (var k = 0; k < sets[s].Length; k++)
            {
                var keyword = sets[s][k];
                if (ShaderPass.IsNoKeyword(keyword))
                {
                    bits[s][k] = -1;
                    continue;
                }
                var index = all.IndexOf(keyword);
                if (index < 0)
                {
                    if (all.Count >= MaxKeywords)
                    {
                        Debug.LogError($"[Shader] {owner} declares more than {MaxKeywords} keywords; '{keyword}' is ignored.");
                        bits[s][k] = -1;
                        continue;
                    }
                    all.Add(keyword);
                    index = all.Count - 1;
                }
                bits[s][k] = index;
            }
        }
        keywords = all.ToArray();
        makeNames = MakeNames;
        var instancing = Array.IndexOf(keywords, InstancingKeyword);
        InstancingBit = instancing >= 0 ? 1UL << instancing : 1UL << 63;
    }

    public IReadOnlyList<string> Keywords => keywords;

    public ulong InstancingBit { get; }

    /// <summary>The variant for the keywords enabled in <paramref name="local"/> or globally.</summary>
    public ulong Select(HashSet<string>? local, bool instanced)
    {
        var mask = 0UL;
        for (var s = 0; s < sets.Length; s++)
        {
            var chosen = bits[s].Length > 0 ? bits[s][0] : -1;
            for (var k = 0; k < sets[s].Length; k++)
            {
                if (bits[s][k] < 0)
                    continue;
                var keyword = sets[s][k];
                if ((local is not null && local.Contains(keyword)) || Shader.IsKeywordEnabled(keyword))
                {
                    chosen = bits[s][k];
                    break;
                }
            }
            if (chosen >= 0)
                mask |= 1UL << chosen;
        }
        if (instanced)
            mask |= InstancingBit;
        else
            mask &= ~InstancingBit;
        return mask;
    }

    /// <summary>The variant for exactly these keywords (others off): each set takes the listed keyword, else its default.</summary>
    public ulong SelectExact(IEnumerable<string> enabled)
    {
        var local = new HashSet<string>(enabled, StringComparer.Ordinal);
        var mask = 0UL;
        for (var s = 0; s < sets.Length; s++)
        {
            var chosen = bits[s].Length > 0 ? bits[s][0] : -1;
            for (var k = 0; k < sets[s].Length; k++)
                if (bits[s][k] >= 0 && local.Contains(sets[s][k]))
                {
                    chosen = bits[s][k];
                    break;
                }
            if (chosen >= 0)
                mask |= 1UL << chosen;
        }
        if (local.Contains(InstancingKeyword))
            mask |= InstancingBit;
        return mask;
    }

    /// <summary>The keywords a variant defines, sorted; the same array for the same mask.</summary>
    public string[] KeywordsOf(ulong mask) => names.GetOrAdd(mask, makeNames);

    private string[] MakeNames(ulong m)
    {
        var result = new List<string>();
        for (var i = 0; i < keywords.Length; i++)
            if ((m & (1UL << i)) != 0)
                result.Add(keywords[i]);
        if ((m & (1UL << 63)) != 0 && !result.Contains(InstancingKeyword))
            result.Add(InstancingKeyword);
        result.Sort(StringComparer.Ordinal);
        return result.ToArray();
    }
}
