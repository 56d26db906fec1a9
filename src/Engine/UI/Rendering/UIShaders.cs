namespace Engine.UI;

/// <summary>
/// The UI's built-in shaders, read from the engine assembly ("UI/Default" from UIDefault.shader) and registered by name
/// when first needed, and the shared default material. Main thread.
/// </summary>
internal static class UIShaders
{
    internal const string DefaultShaderName = "UI/Default";

    internal const string MeshTextShaderName = "UI/MeshTextSDF";

    private static Shader? defaultShader;
    private static Shader? meshTextShader;
    private static Material? defaultMaterial;

    /// <summary>The "UI/Default" shader: texture times vertex colour, with stencil, clip rectangle and colour mask properties.</summary>
    internal static Shader DefaultShader
    {
        get
        {
            if (Object.IsAlive(defaultShader))
                return defaultShader;
            defaultShader = EmbeddedShaders.FindOrLoad(DefaultShaderName, "Engine.UI.Shaders.UIDefault.shader");
            return defaultShader;
        }
    }

    /// <summary>The "UI/MeshTextSDF" shader of distance-field text.</summary>
    internal static Shader MeshTextShader
    {
        get
        {
            if (Object.IsAlive(meshTextShader))
                return meshTextShader;
            meshTextShader = EmbeddedShaders.FindOrLoad(MeshTextShaderName, "Engine.UI.Shaders.MeshTextSDF.shader");
            return meshTextShader;
        }
    }

    /// <summary>The material graphics draw with when they set none; shared, do not change it.</summary>
    internal static Material DefaultMaterial
    {
        get
        {
            if (Object.IsAlive(defaultMaterial))
                return defaultMaterial;
            defaultMaterial = new Material(DefaultShader) { name = "Default UI Material", hideFlags = HideFlags.HideAndDontSave };
            return defaultMaterial;
        }
    }
}
