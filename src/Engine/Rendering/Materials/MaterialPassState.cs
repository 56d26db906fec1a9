namespace Engine.Rendering;

/// <summary>
/// One pass of one material made ready to draw: the shader variant (keyword mask and names) and the render state.
/// Rebuilt when the material or the global values change (<see cref="stamp"/> grows then). Devices keep their compiled
/// program and their bound-value snapshot in it. Main thread.
/// </summary>
public sealed class MaterialPassState
{
    internal MaterialPassState(Shader shader, int passIndex, bool instanced)
    {
        this.shader = shader;
        this.passIndex = passIndex;
        this.instanced = instanced;
        pass = shader.GetPass(passIndex);
        keywords = [];
    }

    public Shader shader { get; }

    public ShaderPass pass { get; }

    public int passIndex { get; }

    /// <summary>True for the variant drawn by instanced draws (INSTANCING_ON defined).</summary>
    public bool instanced { get; }

    /// <summary>The variant: one bit per keyword of the pass (see <see cref="keywords"/>).</summary>
    public ulong variantMask { get; private set; }

    /// <summary>The keywords the variant defines, sorted.</summary>
    public IReadOnlyList<string> keywords { get; private set; }

    public RenderState renderState { get; private set; }

    /// <summary>Grows whenever the state was rebuilt; devices compare it to know when their snapshot is stale.</summary>
    public int stamp { get; private set; }

    /// <summary>The device's compiled program for <see cref="variantMask"/>; reset when the variant changes.</summary>
    public object? deviceProgram { get; set; }

    /// <summary>The device's resolved values for this material; devices check <see cref="stamp"/> before using it.</summary>
    public object? deviceValues { get; set; }

    internal int generation = -1;

    internal void Rebuild(Material material, int cacheGeneration)
    {
        var runtime = shader.GetPassRuntime(passIndex);
        var mask = runtime.Keywords.Select(material.KeywordSet, instanced);
        if (mask != variantMask || stamp == 0)
            deviceProgram = null;
        variantMask = mask;
        keywords = runtime.Keywords.KeywordsOf(mask);
        renderState = runtime.State.Resolve(material, shader);
        generation = cacheGeneration;
        stamp++;
    }
}
