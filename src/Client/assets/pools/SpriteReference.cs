using Engine;

namespace Vorlune;

/// <summary>
/// One reference on a sprite held for one UI image. Its holder component owns it; when the image is gone and this
/// object is collected, the finaliser hands the release to <see cref="ReferenceDict"/>, which gives it back on the
/// main thread.
/// </summary>
public sealed class SpriteReference
{
    private Sprite? sprite;
    private volatile bool isRetained;

    internal Sprite? Held => sprite;

    internal bool IsRetained => isRetained;

    ~SpriteReference()
    {
        try
        {
            TryRelease(true);
        }
        catch (Exception e)
        {
            // The finaliser thread has no logger; an exception here would end the process.
            Console.Error.WriteLine("[SpriteReference] " + e);
        }
    }

    /// <summary>Moves the reference to <paramref name="value"/>, giving the previous one back at once. Main thread.</summary>
    public void SetSprite(Sprite? value)
    {
        if (value == sprite)
            return;
        if (Engine.Object.IsAlive(sprite))
            TryRelease(false);
        sprite = value;
        TryRetain();
    }

    private void TryRetain()
    {
        if (Engine.Object.IsAlive(sprite) && !isRetained)
            isRetained = SpritePool.Instance.Retain(sprite);
    }

    private void TryRelease(bool finilized)
    {
        var held = sprite;
        if (!isRetained || !Engine.Object.IsAlive(held))
            return;
        isRetained = false;
        if (finilized)
            ReferenceDict.ReleaseSprite(held);
        else
            SpritePool.Instance.Free(held, false);
        sprite = null;
    }
}
