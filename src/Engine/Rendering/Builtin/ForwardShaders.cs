namespace Engine.Rendering;

/// <summary>
/// The built-in forward pipeline's shaders, made on first use (and again if destroyed) and registered for
/// <see cref="Shader.Find"/>: "Builtin/Unlit", "Builtin/Lit", "Skybox/Gradient". Main thread.
/// </summary>
public static class ForwardShaders
{
    private static Shader? unlitShader;
    private static Shader? litShader;
    private static Shader? skyShader;
    private static Shader? clearShader;

    /// <summary>"Builtin/Unlit": pass "Unlit" (no pass tag, drawn as "SRPDefaultUnlit") and "ShadowCaster".</summary>
    public static Shader unlit => unlitShader = Object.IsAlive(unlitShader) ? unlitShader : Make(ForwardShaderSources.Unlit);

    /// <summary>"Builtin/Lit": pass "Forward" (tag "Forward") and "ShadowCaster".</summary>
    public static Shader lit => litShader = Object.IsAlive(litShader) ? litShader : Make(ForwardShaderSources.Lit);

    /// <summary>"Skybox/Gradient", a material for <see cref="RenderSettings.skybox"/>.</summary>
    public static Shader skyboxGradient => skyShader = Object.IsAlive(skyShader) ? skyShader : Make(ForwardShaderSources.SkyboxGradient);

    internal static Shader cameraClear => clearShader = Object.IsAlive(clearShader) ? clearShader : Make(ForwardShaderSources.CameraClear);

    /// <summary>Makes the public shaders now, so <see cref="Shader.Find"/> knows them.</summary>
    public static void EnsureRegistered()
    {
        _ = unlit;
        _ = lit;
        _ = skyboxGradient;
    }

    private static Shader Make(string source)
    {
        var shader = Shader.FromSource(source);
        shader.hideFlags = HideFlags.HideAndDontSave;
        return shader;
    }
}
