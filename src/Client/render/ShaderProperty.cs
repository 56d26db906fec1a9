using Engine;

/// <summary>Identifiers of the client's shader properties, each computed on first use and then cached. Any thread after start.</summary>
public static class ShaderProperty
{
    private static int? mainTex;

    /// <summary>The id of "_MainTex".</summary>
    public static int MainTex => mainTex ??= Shader.PropertyToID("_MainTex");
}
