using System.Collections.Concurrent;
using System.Globalization;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A shader: name, tags, properties with defaults and passes of GLSL source in the engine's shader text format.
/// Parsed here; the graphics device compiles passes when it first draws with them. Live shaders are found by
/// name through <see cref="Find"/>. Main thread, except <see cref="PropertyToID"/> (any thread).
/// </summary>
public sealed partial class Shader : Object
{
    private static readonly object registryGate = new();
    private static readonly List<Shader> live = [];
    private static readonly ConcurrentDictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> propertyNames = new();
    private static int lastPropertyId;

    private readonly Dictionary<string, string> tags;
    private readonly List<ShaderProperty> properties;
    private readonly List<ShaderPass> passes;

    private Shader(string source, IReadOnlyList<string> files, ShaderSourceParser.Result parsed)
    {
        this.source = source;
        sourceFiles = files.ToArray();
        name = parsed.Name;
        tags = parsed.Tags;
        properties = parsed.Properties;
        passes = parsed.Passes;
        maximumLOD = parsed.LevelOfDetail;
        renderQueue = QueueFromTag(GetTag("Queue"));
    }

    /// <summary>
    /// Parses shader source and registers the shader for <see cref="Find"/>; <paramref name="fallbackName"/> names a
    /// source without "#shader". <paramref name="includes"/> reads the files its <c>#include</c> lines name (relative to the
    /// source, which sits at the include root). Fails with a <see cref="FormatException"/> that names the file and line.
    /// </summary>
    public static Shader FromSource(string source, string fallbackName = "", ShaderIncludeResolver? includes = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var expanded = ShaderIncludes.Expand(source, string.Empty, includes);
        var shader = Parse(expanded.Text, fallbackName, expanded.Files);
        shader.Register();
        return shader;
    }

    /// <summary>
    /// Parses a source whose includes are inlined, with its file table, without registering; loaders register once the
    /// shader is published. Any thread.
    /// </summary>
    internal static Shader Parse(string source, string fallbackName) => Parse(source, fallbackName, [string.Empty]);

    /// <inheritdoc cref="Parse(string, string)"/>
    internal static Shader Parse(string source, string fallbackName, IReadOnlyList<string> files) =>
        new(source, files, ShaderSourceParser.Parse(source, fallbackName, files));

    internal void Register()
    {
        lock (registryGate)
        {
            if (!live.Contains(this))
                live.Add(this);
        }
    }

    /// <summary>The live shader of that name (the first registered when several share it), or null.</summary>
    public static Shader? Find(string name)
    {
        lock (registryGate)
        {
            foreach (var shader in live)
                if (IsAlive(shader) && string.Equals(shader.name, name, StringComparison.Ordinal))
                    return shader;
        }
        return null;
    }

    /// <summary>A number for a property name, the same for the whole process run. Any thread.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (propertyIds.TryGetValue(name, out var id))
            return id;
        lock (propertyIds)
        {
            if (propertyIds.TryGetValue(name, out id))
                return id;
            id = Interlocked.Increment(ref lastPropertyId);
            propertyNames[id] = name;
            propertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name behind a property id, or null for an id never handed out.</summary>
    internal static string? IDToPropertyName(int id) => propertyNames.TryGetValue(id, out var n) ? n : null;

    /// <summary>The source text the shader was parsed from, its includes inlined between "#line" directives.</summary>
    public string source { get; }

    /// <summary>The files the source was made of: index 0 the source itself, then each included file (paths below the include root).</summary>
    internal string[] sourceFiles { get; }

    /// <summary>Render queue of materials that do not set their own, from the "Queue" tag (2000 when absent).</summary>
    public int renderQueue { get; }

    public int maximumLOD { get; set; }

    /// <summary>Level of detail limit for all shaders; passes of shaders above it are skipped by the renderer.</summary>
    public static int globalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>Parsed shaders are always supported here; compile failures are reported by the device.</summary>
    public bool isSupported => true;

    public int passCount => passes.Count;

    public IReadOnlyList<ShaderPass> Passes => passes;

    public ShaderPass GetPass(int passIndex) => passes[passIndex];

    /// <summary>Index of the first pass with that name (ordinal, case-insensitive), or -1.</summary>
    public int FindPass(string passName)
    {
        // A plain loop: a predicate capturing the name would allocate on every per-frame lookup.
        for (var i = 0; i < passes.Count; i++)
        {
            if (string.Equals(passes[i].name, passName, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>A shader-level tag, or null.</summary>
    public string? GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : null;

    /// <summary>A pass tag, falling back to the shader-level tag; null when neither has it.</summary>
    public string? FindPassTagValue(int passIndex, string tag) => passes[passIndex].GetTag(tag) ?? GetTag(tag);

    public IReadOnlyDictionary<string, string> Tags => tags;

    public IReadOnlyList<ShaderProperty> Properties => properties;

    public int GetPropertyCount() => properties.Count;

    public string GetPropertyName(int propertyIndex) => properties[propertyIndex].name;

    public ShaderPropertyType GetPropertyType(int propertyIndex) => properties[propertyIndex].type;

    public int GetPropertyNameId(int propertyIndex) => properties[propertyIndex].nameId;

    /// <summary>Index of the property with that name, or -1.</summary>
    public int FindPropertyIndex(string propertyName) => properties.FindIndex(p => p.name == propertyName);

    internal ShaderProperty? FindProperty(int nameId)
    {
        // A plain loop: a predicate would capture the id, and render states ask this per pass rebuild every frame.
        foreach (var p in properties)
            if (p.nameId == nameId)
                return p;
        return null;
    }

    protected internal override void OnDestroyed()
    {
        lock (registryGate)
            live.Remove(this);
    }

    /// <summary>Shaders are shared, immutable and registered by name; a copy is the same shader.</summary>
    protected internal override Object CloneObject() => this;

    internal static int QueueFromTag(string? queue)
    {
        if (string.IsNullOrEmpty(queue))
            return 2000;
        if (int.TryParse(queue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number;
        var split = queue.IndexOfAny(['+', '-']);
        var baseName = split < 0 ? queue : queue[..split];
        var offset = 0;
        if (split >= 0 && !int.TryParse(queue[split..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset))
            offset = 0;
        var value = baseName switch
        {
            "Background" => 1000,
            "Geometry" => 2000,
            "AlphaTest" => 2450,
            "GeometryLast" => 2500,
            "Transparent" => 3000,
            "Overlay" => 4000,
            _ => 2000,
        };
        return value + offset;
    }
}
