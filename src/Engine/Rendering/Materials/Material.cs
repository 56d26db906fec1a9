using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Values for a shader: floats, integers, colours, vectors, textures and matrices by property, keywords and a
/// render queue. The shader is kept by name and found through <see cref="Shader.Find"/> when first needed, so a
/// material may load before its shader. Values only; the renderer binds them. Main thread.
/// </summary>
public partial class Material : Object
{
    private static readonly int colorId = Shader.PropertyToID("_Color");
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int mainTexStId = Shader.PropertyToID("_MainTex_ST");

    private Shader? shaderRef;
    private string shaderNameValue;
    private int customQueue = -1;
    // Copies get arrays of their own, so a material set every frame keeps its arrays.
    private PropertySheet sheet = new(sharesArrays: false);
    private HashSet<string> keywords = new(StringComparer.Ordinal);
    private Dictionary<string, string> overrideTags = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderRef = shader;
        shaderNameValue = shader.name;
        name = string.Empty;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderNameValue = source.shaderNameValue;
        name = source.name;
        CopyAll(source);
    }

    /// <summary>A material for the shader of that name, found when first needed.</summary>
    internal Material(string shaderName)
    {
        shaderNameValue = shaderName;
    }

    /// <summary>The shader, or null while no live shader has the material's shader name.</summary>
    public Shader? shader
    {
        get
        {
            if (!IsAlive(shaderRef))
                shaderRef = Shader.Find(shaderNameValue);
            return shaderRef;
        }
        set
        {
            shaderRef = value;
            shaderNameValue = value?.name ?? string.Empty;
            sheet.Touch();
        }
    }

    /// <summary>Name of the shader the material is for.</summary>
    public string shaderName => shaderNameValue;

    /// <summary>Grows on every change, so the renderer rebuilds its bound state only when needed.</summary>
    public int version => sheet.Version;

    /// <summary>The material's queue, or the shader's when the material sets none (-1).</summary>
    public int renderQueue
    {
        get => customQueue >= 0 ? customQueue : shader?.renderQueue ?? 2000;
        set { customQueue = value < 0 ? -1 : value; sheet.Touch(); }
    }

    /// <summary>The queue the material itself sets, -1 for the shader's.</summary>
    public int rawRenderQueue => customQueue;

    public bool enableInstancing { get; set; }

    public bool doubleSidedGI { get; set; }

    public int passCount => shader?.passCount ?? 0;

    public Color color
    {
        get => GetColor(colorId);
        set => SetColor(colorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(mainTexId);
        set => SetTexture(mainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(mainTexId);
        set => SetTextureOffset(mainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(mainTexId);
        set => SetTextureScale(mainTexId, value);
    }

    public string[] shaderKeywords
    {
        get => keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            keywords = new HashSet<string>(value ?? [], StringComparer.Ordinal);
            sheet.Touch();
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
            sheet.Touch();
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
            sheet.Touch();
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool state)
    {
        if (state)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    /// <summary>True when the shader declares the property or the material has a value for it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int nameID) =>
        shader?.FindProperty(nameID) is not null || sheet.Floats.ContainsKey(nameID) || sheet.Ints.ContainsKey(nameID)
        || sheet.Vectors.ContainsKey(nameID) || sheet.Textures.ContainsKey(nameID) || sheet.Matrices.ContainsKey(nameID);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int nameID, float value) => sheet.SetFloat(nameID, value);

    /// <summary>Stored as a float, as engines store these.</summary>
    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int nameID, int value) => SetFloat(nameID, value);

    public void SetInteger(string name, int value) => SetInteger(Shader.PropertyToID(name), value);

    public void SetInteger(int nameID, int value) => sheet.SetInteger(nameID, value);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int nameID, Color value) => SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int nameID, Vector4 value) => sheet.SetVector(nameID, value);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int nameID, Texture? value) => sheet.SetTexture(nameID, value);

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int nameID, Matrix4x4 value) => sheet.SetMatrix(nameID, value);

    /// <summary>Sets the offset part (zw) of the texture's "_ST" vector.</summary>
    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int nameID, Vector2 value)
    {
        var st = StId(nameID);
        var v = GetVector(st, new Vector4(1, 1, 0, 0));
        SetVector(st, new Vector4(v.X, v.Y, value.X, value.Y));
    }

    /// <summary>Sets the scale part (xy) of the texture's "_ST" vector.</summary>
    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int nameID, Vector2 value)
    {
        var st = StId(nameID);
        var v = GetVector(st, new Vector4(1, 1, 0, 0));
        SetVector(st, new Vector4(value.X, value.Y, v.Z, v.W));
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>The material's value, else the shader's default, else 0.</summary>
    public float GetFloat(int nameID) =>
        sheet.TryGetFloatValue(nameID, out var v) ? v : shader?.FindProperty(nameID)?.defaultFloat ?? 0f;

    public int GetInt(string name) => (int)GetFloat(name);

    public int GetInt(int nameID) => (int)GetFloat(nameID);

    public int GetInteger(string name) => GetInteger(Shader.PropertyToID(name));

    public int GetInteger(int nameID) =>
        sheet.TryGetIntegerValue(nameID, out var v) ? v : (int)(shader?.FindProperty(nameID)?.defaultFloat ?? 0f);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        var v = GetVector(nameID);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>The material's value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(int nameID) => GetVector(nameID, shader?.FindProperty(nameID)?.defaultVector ?? Vector4.Zero);

    private Vector4 GetVector(int nameID, Vector4 fallback) => sheet.GetVector(nameID, fallback);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture set for the property, or null (also once it has been destroyed).</summary>
    public Texture? GetTexture(int nameID) => sheet.GetTexture(nameID);

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public Matrix4x4 GetMatrix(int nameID) => sheet.GetMatrix(nameID);

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int nameID)
    {
        var v = GetVector(StId(nameID), new Vector4(1, 1, 0, 0));
        return new Vector2(v.Z, v.W);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int nameID)
    {
        var v = GetVector(StId(nameID), new Vector4(1, 1, 0, 0));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Names of the texture properties that have a texture set or that the shader declares.</summary>
    public string[] GetTexturePropertyNames()
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var id in sheet.Textures.Keys)
            if (Shader.IDToPropertyName(id) is { } n)
                ids.Add(n);
        if (shader is { } s)
            foreach (var p in s.Properties)
                if (p.type == ShaderPropertyType.Texture)
                    ids.Add(p.name);
        return ids.ToArray();
    }

    /// <summary>A tag set on the material, else the shader's (first pass, then shader level), else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        if (overrideTags.TryGetValue(tag, out var own))
            return own;
        var s = shader;
        if (s is null)
            return defaultValue;
        return (s.passCount > 0 ? s.FindPassTagValue(0, tag) : s.GetTag(tag)) ?? defaultValue;
    }

    public void SetOverrideTag(string tag, string val)
    {
        if (string.IsNullOrEmpty(val))
            overrideTags.Remove(tag);
        else
            overrideTags[tag] = val;
        sheet.Touch();
    }

    /// <summary>Takes every value, keyword and the queue of <paramref name="other"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var keepShader = shaderRef;
        var keepName = shaderNameValue;
        CopyAll(other);
        shaderRef = keepShader;
        shaderNameValue = keepName;
    }

    private void CopyAll(Material source)
    {
        shaderRef = source.shaderRef;
        customQueue = source.customQueue;
        enableInstancing = source.enableInstancing;
        doubleSidedGI = source.doubleSidedGI;
        sheet.CopyFrom(source.sheet);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        overrideTags = new Dictionary<string, string>(source.overrideTags, StringComparer.Ordinal);
        CopyRenderingValues(source);
        sheet.Touch();
    }

    protected internal override Object CloneObject()
    {
        var copy = (Material)base.CloneObject();
        // The shallow copy shares this material's sheet.
        copy.sheet = new PropertySheet(sharesArrays: false);
        copy.CopyAll(this);
        return copy;
    }

    private static int StId(int textureId) =>
        textureId == mainTexId ? mainTexStId : Shader.PropertyToID((Shader.IDToPropertyName(textureId) ?? string.Empty) + "_ST");

    internal PropertySheet Sheet => sheet;
}
