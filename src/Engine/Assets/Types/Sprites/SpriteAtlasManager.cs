using Engine.Hosting;

namespace Engine;

/// <summary>
/// Notices about sprite atlases. Sprites here always carry their texture, so no atlas is registered late yet and the
/// notice is not raised; code that waits for one subscribes all the same. Main thread.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised on the main thread when an atlas was registered and sprites packed into it can bind to it.</summary>
    public static event Action<SpriteAtlas>? atlasRegistered
    {
        add => EngineState.Current.SpriteAtlases.registered += value;
        remove => EngineState.Current.SpriteAtlases.registered -= value;
    }
}
