namespace Tev.Rendering.SRP.Modules;

/// <summary>Marks the modules namespace.</summary>
public sealed class ModulesCore
{
}
