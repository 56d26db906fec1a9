/// <summary>
/// How the image-crop view is opened: the selection's aspect ratio limits and the look of the view. The view
/// hands over the cropped area at its own size.
/// </summary>
public sealed record ImageCropSettings
{
    public float MinAspectRatio { get; init; }

    public float MaxAspectRatio { get; init; }

    public bool OvalSelection { get; init; }

    public bool AutoZoom { get; init; }

    public Engine.Color ImageBackground { get; init; }

    /// <summary>Whether the cropped texture keeps its pixels in memory.</summary>
    public bool MarkTextureNonReadable { get; init; }
}
