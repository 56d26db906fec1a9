using Engine;
using Engine.UI;

/// <summary>Sprite setter for images that respects the run-time atlas. Main thread.</summary>
public static class ImageExtensions
{
    /// <summary>
    /// An image of exactly the atlas-aware type goes through <see cref="UIDynamicImage.SetSprite"/>; any other image,
    /// subclasses of the atlas-aware type included, just shows <paramref name="sprite"/>.
    /// </summary>
    public static void SetSprite(this Image image, string assetPath, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.GetType() == typeof(UIDynamicImage))
            ((UIDynamicImage)image).SetSprite(assetPath, sprite);
        else
            image.sprite = sprite;
    }
}
