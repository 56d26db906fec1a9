namespace Engine;

/// <summary>
/// One pass of a shader: its name, tags (for example LightMode), fixed-function state as written (Cull, ZWrite,
/// Blend...), keyword sets and the GLSL sources of its stages. The graphics device compiles the sources with
/// the chosen keywords defined. Immutable.
/// </summary>
public sealed class ShaderPass
{
    internal ShaderPass(string name, IReadOnlyDictionary<string, string> tags, IReadOnlyDictionary<string, string> state,
        IReadOnlyList<IReadOnlyList<string>> keywordSets, string vertexSource, string fragmentSource)
    {
        this.name = name;
        this.tags = tags;
        this.state = state;
        this.keywordSets = keywordSets;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        keywords = keywordSets.SelectMany(s => s).Where(k => !IsNoKeyword(k)).Distinct(StringComparer.Ordinal).ToArray();
        supportsInstancing = keywords.Contains("INSTANCING_ON", StringComparer.Ordinal);
    }

    /// <summary>Whether the pass has an instanced variant ("#pragma multi_compile_instancing"); asked per draw.</summary>
    internal bool supportsInstancing { get; }

    /// <summary>Pass name; empty when the source gave none.</summary>
    public string name { get; }

    public IReadOnlyDictionary<string, string> tags { get; }

    /// <summary>Render state lines as written, key to value ("Cull" -> "Back", "Blend" -> "SrcAlpha OneMinusSrcAlpha").</summary>
    public IReadOnlyDictionary<string, string> state { get; }

    /// <summary>
    /// Each set is one multi_compile or shader_feature line: exactly one keyword of a set is defined per variant,
    /// "_" standing for none.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> keywordSets { get; }

    /// <summary>Every real keyword of the sets, each once.</summary>
    public IReadOnlyList<string> keywords { get; }

    /// <summary>Vertex stage: the shader's common block followed by the pass's vertex block.</summary>
    public string vertexSource { get; }

    /// <summary>Fragment stage: the shader's common block followed by the pass's fragment block.</summary>
    public string fragmentSource { get; }

    /// <summary>Level of detail of the pass: its own "#lod", else the shader's. Passes above the limit are skipped by renderers.</summary>
    public int lod { get; internal init; }

    /// <summary>File and line of the shader source each line of <see cref="vertexSource"/> came from, for compile errors.</summary>
    internal Engine.Rendering.ShaderSourceLine[] vertexSourceLines { get; init; } = [];

    /// <summary>File and line of the shader source each line of <see cref="fragmentSource"/> came from.</summary>
    internal Engine.Rendering.ShaderSourceLine[] fragmentSourceLines { get; init; } = [];

    /// <summary>The tag's value, or null.</summary>
    public string? GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : null;

    internal static bool IsNoKeyword(string keyword) => keyword.Length > 0 && keyword.All(c => c == '_');
}
