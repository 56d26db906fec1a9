/*
 * Names three anti-aliasing levels numbered upward from 0, the enum's default value.
 */
namespace Tev.Rendering.SRP;

public enum AntiAliasingQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}
