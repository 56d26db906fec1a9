namespace Vorlune;

/// <summary>
/// Marker component on the root of a visual effect's template. Here it only names the effect that
/// a projectile hands to the scripts on arrival; the effect's timed lifecycle (delay, play,
/// fade-out, finish notice) belongs to the actors subsystem and is not part of this build yet.
/// </summary>
public class EffectControl : Engine.MonoBehaviour
{
}
