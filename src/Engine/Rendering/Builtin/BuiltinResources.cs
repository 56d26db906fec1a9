using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Resources the engine and every pipeline may use: solid textures, the full-screen triangle and the blit shaders.
/// Made on first use and made again if someone destroys them. Main thread; the engine owns them.
/// </summary>
public static class BuiltinResources
{
    private static Texture2D? grey;
    private static Texture2D? red;
    private static Texture2D? normal;
    private static Mesh? fullScreen;
    private static Shader? blit;
    private static Shader? copyDepth;
    private static Material? blitMat;
    private static Material? copyDepthMat;

    /// <summary>Opaque white, 4x4.</summary>
    public static Texture2D whiteTexture => Texture2D.whiteTexture;

    /// <summary>Opaque black, 4x4.</summary>
    public static Texture2D blackTexture => Texture2D.blackTexture;

    /// <summary>Opaque mid grey (0.5), 4x4.</summary>
    public static Texture2D greyTexture => grey = Object.IsAlive(grey) ? grey : Solid("GreyTexture", new Color(0.5f, 0.5f, 0.5f, 1f));

    /// <summary>Opaque red, 4x4.</summary>
    public static Texture2D redTexture => red = Object.IsAlive(red) ? red : Solid("RedTexture", Color.red);

    /// <summary>A flat tangent-space normal (0.5, 0.5, 1), 4x4.</summary>
    public static Texture2D normalTexture => normal = Object.IsAlive(normal) ? normal : Solid("NormalTexture", new Color(0.5f, 0.5f, 1f, 1f));

    /// <summary>
    /// One triangle covering the whole target: positions (-1, -1), (3, -1), (-1, 3) in clip space, UV 0 (texture
    /// coordinate 0) from (0, 0) at the bottom-left to (1, 1) at the top-right of the target.
    /// </summary>
    public static Mesh fullScreenTriangle
    {
        get
        {
            if (Object.IsAlive(fullScreen))
                return fullScreen;
            var mesh = new Mesh { name = "FullScreenTriangle", hideFlags = HideFlags.HideAndDontSave };
            mesh.vertices = [new Vector3(-1, -1, 0), new Vector3(3, -1, 0), new Vector3(-1, 3, 0)];
            mesh.uv = [new Vector2(0, 0), new Vector2(2, 0), new Vector2(0, 2)];
            mesh.triangles = [0, 1, 2];
            mesh.bounds = new Bounds(Vector3.Zero, new Vector3(8, 8, 1));
            return fullScreen = mesh;
        }
    }

    /// <summary>"Hidden/Blit": copies "_MainTex" to the target.</summary>
    public static Shader blitShader => blit = Object.IsAlive(blit) ? blit : Shader.FromSource(BuiltinShaderSources.Blit);

    /// <summary>"Hidden/BlitCopyDepth": copies a depth texture into the target's depth.</summary>
    public static Shader copyDepthShader => copyDepth = Object.IsAlive(copyDepth) ? copyDepth : Shader.FromSource(BuiltinShaderSources.BlitCopyDepth);

    /// <summary>The material blits use when they are given none.</summary>
    public static Material blitMaterial => blitMat = Object.IsAlive(blitMat) && ReferenceEquals(blitMat.shader, blitShader)
        ? blitMat
        : new Material(blitShader) { name = "Blit", hideFlags = HideFlags.HideAndDontSave };

    /// <summary>The material blits into a depth-only target use when they are given none.</summary>
    public static Material copyDepthMaterial => copyDepthMat = Object.IsAlive(copyDepthMat) && ReferenceEquals(copyDepthMat.shader, copyDepthShader)
        ? copyDepthMat
        : new Material(copyDepthShader) { name = "BlitCopyDepth", hideFlags = HideFlags.HideAndDontSave };

    /// <summary>The texture a shader property's default name stands for; unknown names give white.</summary>
    public static Texture2D DefaultTexture(string name) => name switch
    {
        "black" => blackTexture,
        "gray" or "grey" => greyTexture,
        "red" => redTexture,
        "bump" or "normal" => normalTexture,
        _ => whiteTexture,
    };

    private static Texture2D Solid(string name, Color color)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false, true) { name = name, hideFlags = HideFlags.HideAndDontSave };
        var pixels = new Color[16];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        t.Apply(false);
        return t;
    }
}
