namespace Vorlune;

/// <summary>Keeps its object aimed at <see cref="LookAtTargetBehaviour.target"/>, set after every frame update.</summary>
public sealed class LookAtConstraint : LookAtTargetBehaviour
{
}
