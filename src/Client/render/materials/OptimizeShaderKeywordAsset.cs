using Engine;

/// <summary>
/// The table of material effects carried by one integer property: each key names one bit (its mask) of
/// "_PostEffectType", and the keyword "ENABLE_POST_EFFECT" is on while any bit is. The asset enabled last is
/// <see cref="Instance"/>; the key forms do nothing while there is none, the mask forms work without it. Main thread.
/// </summary>
public sealed class OptimizeShaderKeywordAsset : ScriptableObject
{
    /// <summary>The keyword that switches the effect bits on in the shaders.</summary>
    public const string PostEffectKeyword = "ENABLE_POST_EFFECT";

    /// <summary>The integer property holding the effect bits.</summary>
    public const string PostEffectTypeProperty = "_PostEffectType";

    /// <summary>The one row key native code uses (frame-sheet UV animation).</summary>
    public const string FrameAnimKey = "ENABLE_FRAME_ANIM";

    private static readonly int postEffectTypeId = Shader.PropertyToID(PostEffectTypeProperty);

    /// <summary>The rows of the table, set with the shaders.</summary>
    public Keyword[] keywords = [];

    [NonSerialized]
    private readonly Dictionary<string, int> key2IndexMap = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly Dictionary<int, string> index2Keymap = new();

    /// <summary>The table asset enabled now, or none.</summary>
    public static OptimizeShaderKeywordAsset? Instance { get; private set; }

    /// <summary>Sets the key's bit on the material (only its bit when <paramref name="isSingle"/>) and its keyword on.</summary>
    public static void EnableKeyword(Material? material, string key, bool isSingle)
    {
        if (Instance is not { } table)
            return;
        if (!table.key2IndexMap.TryGetValue(key ?? string.Empty, out var mask))
        {
            Debug.LogError($"EnableKeyword Fail! Not Exist Key:{key}");
            return;
        }
        EnableKeyword(material, mask, isSingle);
    }

    /// <summary>Sets the bits of <paramref name="mask"/> on the material (only those when <paramref name="isSingle"/>) and its keyword on.</summary>
    public static void EnableKeyword(Material? material, int mask, bool isSingle)
    {
        if (!Engine.Object.IsAlive(material))
            return;
        material.EnableKeyword(PostEffectKeyword);
        if (material.HasProperty(postEffectTypeId))
            material.SetInteger(postEffectTypeId, isSingle ? mask : mask | material.GetInteger(postEffectTypeId));
    }

    /// <summary>Clears the key's bit on the material; the keyword goes off with the last bit.</summary>
    public static void DisableKeyword(Material? material, string key)
    {
        if (Instance is not { } table)
            return;
        if (!table.key2IndexMap.TryGetValue(key ?? string.Empty, out var mask))
        {
            Debug.LogError($"DisableKeyword Fail! Not Exist Key:{key}");
            return;
        }
        DisableKeyword(material, mask);
    }

    /// <summary>Clears the bits of <paramref name="mask"/> on the material; the keyword goes off with the last bit.</summary>
    public static void DisableKeyword(Material? material, int mask)
    {
        if (!Engine.Object.IsAlive(material) || !material.HasProperty(postEffectTypeId))
            return;
        var remaining = material.GetInteger(postEffectTypeId) & ~mask;
        material.SetInteger(postEffectTypeId, remaining);
        if (remaining <= 0)
            material.DisableKeyword(PostEffectKeyword);
    }

    /// <summary>The key of a mask, or the empty string.</summary>
    public string GetKeyword(int mask) => index2Keymap.TryGetValue(mask, out var key) ? key : string.Empty;

    /// <summary>The mask of a key, or 0.</summary>
    public int GetKeywordMask(string key) => key2IndexMap.TryGetValue(key ?? string.Empty, out var mask) ? mask : 0;

    protected override void OnEnable()
    {
        key2IndexMap.Clear();
        index2Keymap.Clear();
        foreach (var row in keywords ?? [])
        {
            if (row is null || string.IsNullOrEmpty(row.key))
                continue;
            // Keys and masks are unique in a well-made table; a repeated one keeps its first row.
            if (key2IndexMap.ContainsKey(row.key) || index2Keymap.ContainsKey(row.mask))
            {
                Debug.LogError($"[OptimizeShaderKeywordAsset] {name}: the row {row.key} = {row.mask} repeats a key or a mask; the first row is kept.");
                continue;
            }
            key2IndexMap.Add(row.key, row.mask);
            index2Keymap.Add(row.mask, row.key);
        }
        Instance = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>One effect: its key and its bit of "_PostEffectType".</summary>
    [Serializable]
    public sealed class Keyword
    {
        public int mask;

        public string key = string.Empty;
    }
}
