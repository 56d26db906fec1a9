using System.Text.RegularExpressions;
using Engine;

public static partial class UtilToolbox
{
    // One policy for every crop: a square selection over a transparent background, handed over readable.
    private static readonly ImageCropSettings squareCrop = new()
    {
        MinAspectRatio = 1f,
        MaxAspectRatio = 1f,
        OvalSelection = false,
        AutoZoom = false,
        ImageBackground = new Color(0f, 0f, 0f, 0f),
        MarkTextureNonReadable = false,
    };

    /// <summary>
    /// A texture from a Base64 PNG or JPEG text, with or without a "data:image/…;base64," prefix of any image type.
    /// The texture takes the image's size (<paramref name="width"/> and <paramref name="height"/> are the size before
    /// the load). Null, and the error line "[Base64StringToTexture] Fail …", when the text is not such an image.
    /// The caller owns the texture.
    /// </summary>
    public static Texture2D? GetTexture2DByBase64String(string base64Str, int width, int height)
    {
        Texture2D? texture = null;
        try
        {
            var bytes = Convert.FromBase64String(DataUrlPrefix().Replace(base64Str, string.Empty));
            texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
            if (!texture.LoadImage(bytes))
                throw new FormatException("The data is not a PNG or JPEG image.");
            return texture;
        }
        catch (Exception e)
        {
            Engine.Object.DestroyImmediate(texture);
            Debug.LogError(string.Format("[Base64StringToTexture] Fail {0}", e.Message));
            return null;
        }
    }

    /// <summary>
    /// Opens the image-crop view on <paramref name="texture"/> for a square crop. Confirmed, <paramref name="complete"/>
    /// receives the cropped texture as both arguments (the receiver owns it); cancelled, null as both. Then
    /// <paramref name="texture"/> is destroyed, in both cases.
    /// </summary>
    public static void CutPhoto(Texture2D texture, Action<Texture2D?, Texture2D?>? complete)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ImageCropper.Show(texture, squareCrop, (confirmed, original, cropped) =>
        {
            try
            {
                if (confirmed)
                    complete?.Invoke(cropped, cropped);
                else
                    complete?.Invoke(null, null);
            }
            finally
            {
                Engine.Object.Destroy(original);
            }
        });
    }

    [GeneratedRegex(@"data:image/[A-Za-z0-9.+\-]*;base64,", RegexOptions.CultureInvariant)]
    private static partial Regex DataUrlPrefix();

    /// <summary>
    /// Shows the sprite's texture as the main texture of the renderer's own material copy (the material manager's
    /// clone, so the shared material stays as it is).
    /// </summary>
    public static void CreateSpriteTightForFallItem(Renderer render, Sprite res_sp)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentNullException.ThrowIfNull(res_sp);
        var material = MaterialMgr.Instance.GetClonedMaterial(render)
            ?? throw new InvalidOperationException($"The renderer of {render.name} has no material.");
        material.SetTexture(ShaderProperty.MainTex, res_sp.texture);
    }
}
