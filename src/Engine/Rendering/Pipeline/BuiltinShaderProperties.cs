namespace Engine.Rendering;

/// <summary>
/// Names of the per-object values draw renderers sets (as the drawing settings' per-object data bits ask) and of the
/// per-camera globals the render context sets. Shaders declare the uniforms they read under these names.
/// </summary>
public static class BuiltinShaderProperties
{
    /// <summary>Spherical-harmonics light probe terms: A (linear + constant) per colour, B (quadratic) per colour, and C.</summary>
    public static readonly int SHAr = Shader.PropertyToID("_SHAr");
    public static readonly int SHAg = Shader.PropertyToID("_SHAg");
    public static readonly int SHAb = Shader.PropertyToID("_SHAb");
    public static readonly int SHBr = Shader.PropertyToID("_SHBr");
    public static readonly int SHBg = Shader.PropertyToID("_SHBg");
    public static readonly int SHBb = Shader.PropertyToID("_SHBb");
    public static readonly int SHC = Shader.PropertyToID("_SHC");

    /// <summary>The seven probe vectors in the order <see cref="SphericalHarmonicsL2.GetShaderCoefficients"/> writes them.</summary>
    public static readonly int[] SHCoefficients = [SHAr, SHAg, SHAb, SHBr, SHBg, SHBb, SHC];

    /// <summary>
    /// Per-instance probes of instanced draws: arrays named as the vectors above with "Array" appended, one entry per
    /// instance of the whole draw (index <c>_InstanceOffset + gl_InstanceID</c>).
    /// </summary>
    public static readonly int[] SHCoefficientArrays =
    [
        Shader.PropertyToID("_SHArArray"), Shader.PropertyToID("_SHAgArray"), Shader.PropertyToID("_SHAbArray"),
        Shader.PropertyToID("_SHBrArray"), Shader.PropertyToID("_SHBgArray"), Shader.PropertyToID("_SHBbArray"),
        Shader.PropertyToID("_SHCArray"),
    ];

    /// <summary>Entries of each per-instance probe array the shaders declare (their SH_INSTANCES).</summary>
    public const int SHInstanceCount = 256;

    /// <summary>The colour of the scene's indirect specular light (what a reflection probe would give on average).</summary>
    public static readonly int IndirectSpecColor = Shader.PropertyToID("_IndirectSpecColor");

    /// <summary>Lightmap scale and offset of the renderer's UV 1 (x, y scale; z, w offset).</summary>
    public static readonly int LightmapST = Shader.PropertyToID("_LightmapST");
    public static readonly int Lightmap = Shader.PropertyToID("_Lightmap");
    public static readonly int LightmapInd = Shader.PropertyToID("_LightmapInd");
    public static readonly int ShadowMask = Shader.PropertyToID("_ShadowMask");

    /// <summary>(0, number of per-object lights, 1, 0).</summary>
    public static readonly int LightData = Shader.PropertyToID("_LightData");

    /// <summary>The first four and the next four per-object light indices (into the pipeline's light arrays).</summary>
    public static readonly int LightIndices0 = Shader.PropertyToID("_LightIndices0");
    public static readonly int LightIndices1 = Shader.PropertyToID("_LightIndices1");

    public static readonly int SpecCube0 = Shader.PropertyToID("_SpecCube0");
    public static readonly int SpecCube0HDR = Shader.PropertyToID("_SpecCube0_HDR");
    public static readonly int SpecCube0BoxMin = Shader.PropertyToID("_SpecCube0_BoxMin");
    public static readonly int SpecCube0BoxMax = Shader.PropertyToID("_SpecCube0_BoxMax");
    public static readonly int SpecCube0ProbePosition = Shader.PropertyToID("_SpecCube0_ProbePosition");
    public static readonly int SpecCube1 = Shader.PropertyToID("_SpecCube1");
    public static readonly int SpecCube1HDR = Shader.PropertyToID("_SpecCube1_HDR");
    public static readonly int SpecCube1BoxMin = Shader.PropertyToID("_SpecCube1_BoxMin");
    public static readonly int SpecCube1BoxMax = Shader.PropertyToID("_SpecCube1_BoxMax");
    public static readonly int SpecCube1ProbePosition = Shader.PropertyToID("_SpecCube1_ProbePosition");

    /// <summary>
    /// The renderer's object-to-world matrix of the frame before (its current one when it did not move, is new, or
    /// was not drawn with motion vectors in the frame before); set when the per-object data asks for motion vectors.
    /// </summary>
    public static readonly int PrevObjectToWorld = Shader.PropertyToID("_PrevObjectToWorld");

    /// <summary>0 for a renderer that does not receive shadows (set whenever any per-object data is asked for).</summary>
    public static readonly int ReceiveShadows = Shader.PropertyToID("_ReceiveShadows");

    /// <summary>Up to how many lights one renderer gets in its per-object light indices.</summary>
    public const int maxPerObjectLights = 8;
}
