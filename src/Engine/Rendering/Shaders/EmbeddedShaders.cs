namespace Engine;

/// <summary>The engine's built-in shaders, shipped as resources of the engine assembly and registered by name when first asked for. Main thread.</summary>
internal static class EmbeddedShaders
{
    /// <summary>The registered shader of that name, or the one made from the resource now (hidden, kept across scenes).</summary>
    /// <exception cref="InvalidOperationException">The resource is missing (a build fault).</exception>
    internal static Shader FindOrLoad(string shaderName, string resourceName)
    {
        var shader = Shader.Find(shaderName) ?? Shader.FromSource(Read(resourceName), shaderName);
        shader.hideFlags = HideFlags.HideAndDontSave;
        return shader;
    }

    /// <summary>The source text of a shader resource.</summary>
    /// <exception cref="InvalidOperationException">The resource is missing (a build fault).</exception>
    internal static string Read(string resourceName)
    {
        using var stream = typeof(EmbeddedShaders).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"The engine assembly lacks the shader resource '{resourceName}'.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
