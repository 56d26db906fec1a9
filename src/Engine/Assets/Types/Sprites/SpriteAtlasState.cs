namespace Engine;

/// <summary>The runtime's atlas notice subscribers (<see cref="SpriteAtlasManager"/>). Main thread.</summary>
internal sealed class SpriteAtlasState
{
    public Action<SpriteAtlas>? registered;

    public void Clear() => registered = null;
}
