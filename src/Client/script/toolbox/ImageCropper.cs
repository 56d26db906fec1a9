using Engine;

/// <summary>
/// The image-crop view. There is no interactive crop view on this platform: the view selects the largest
/// centred area of the allowed aspect ratios and answers at once, confirmed unless <see cref="Confirms"/> was
/// set false (tests set it to play a user who cancels). Main thread.
/// </summary>
public static class ImageCropper
{
    /// <summary>Whether the user confirms the crop (true) or cancels it (false).</summary>
    public static bool Confirms { get; set; } = true;

    /// <summary>
    /// Shows the view on <paramref name="image"/> and reports through <paramref name="onCropped"/>: confirmed or
    /// not, the original image, and the new cropped texture when confirmed (the receiver owns it), else null.
    /// </summary>
    public static void Show(Texture2D image, ImageCropSettings settings, Action<bool, Texture2D, Texture2D?> onCropped)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(onCropped);
        if (!Confirms)
        {
            onCropped(false, image, null);
            return;
        }
        onCropped(true, image, Crop(image, settings));
    }

    private static Texture2D Crop(Texture2D image, ImageCropSettings settings)
    {
        int w = image.width, h = image.height;
        var ratio = (float)w / h;
        var wanted = settings.MaxAspectRatio > 0 && ratio > settings.MaxAspectRatio ? settings.MaxAspectRatio
            : settings.MinAspectRatio > 0 && ratio < settings.MinAspectRatio ? settings.MinAspectRatio
            : ratio;
        var cw = Math.Max(1, Math.Min(w, (int)MathF.Round(h * wanted)));
        var ch = Math.Max(1, Math.Min(h, (int)MathF.Round(cw / wanted)));
        var pixels = image.GetPixels((w - cw) / 2, (h - ch) / 2, cw, ch);
        var cropped = new Texture2D(cw, ch, TextureFormat.RGBA32, false) { name = image.name };
        cropped.SetPixels(pixels);
        cropped.Apply(false, settings.MarkTextureNonReadable);
        return cropped;
    }
}
