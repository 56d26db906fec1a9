namespace Engine;

/// <summary>
/// What a system should do while it is out of view. The engine stores it for the code that decides visibility
/// (the client's effect culling); it simulates every playing system whatever the mode.
/// </summary>
public enum ParticleSystemCullingMode
{
    Automatic = 0,
    PauseAndCatchup = 1,
    Pause = 2,
    AlwaysSimulate = 3,
}
