using Engine;

/// <summary>A client of a run-time atlas, told where its sprite now is. Main thread.</summary>
public interface ISpritePackCallbackReceiver
{
    /// <summary>The sprite is in <paramref name="atlasTexture"/> at <paramref name="rect"/> (pixels, its own rect).</summary>
    void OnSpritePackStateChanged(Texture2D atlasTexture, Rect rect);
}
