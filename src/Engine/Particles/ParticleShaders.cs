namespace Engine;

/// <summary>The particles' built-in shader "Particles/Unlit", read from the engine assembly and registered when first needed. Main thread.</summary>
internal static class ParticleShaders
{
    internal const string UnlitName = "Particles/Unlit";

    private static Shader? unlit;
    private static Material? unlitMaterial;

    internal static Shader Unlit
    {
        get
        {
            if (Object.IsAlive(unlit))
                return unlit;
            unlit = EmbeddedShaders.FindOrLoad(UnlitName, "Engine.Particles.Shaders.ParticlesUnlit.shader");
            return unlit;
        }
    }

    /// <summary>The material a renderer without one draws with; shared, do not change it.</summary>
    internal static Material UnlitMaterial
    {
        get
        {
            if (Object.IsAlive(unlitMaterial))
                return unlitMaterial;
            unlitMaterial = new Material(Unlit) { name = "Default Particle Material", hideFlags = HideFlags.HideAndDontSave };
            return unlitMaterial;
        }
    }

    /// <summary>Before the frame is drawn: a renderer left without material takes "Particles/Unlit" and says so once.</summary>
    internal static void EnsureMaterial(Renderer renderer, ref bool warned)
    {
        if (renderer.MaterialCount > 0)
            return;
        if (!warned)
        {
            warned = true;
            Debug.LogWarning($"[{renderer.GetType().Name}] '{renderer.name}' has no material; it draws with {UnlitName}.");
        }
        renderer.sharedMaterial = UnlitMaterial;
    }
}
