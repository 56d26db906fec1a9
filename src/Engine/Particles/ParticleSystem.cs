namespace Engine;

/// <summary>
/// The particle system. Only its value types are here so far: effect settings carry them, and the client reads their
/// extremes; the emitter itself comes with the effects that draw particles.
/// </summary>
public partial class ParticleSystem
{
}
