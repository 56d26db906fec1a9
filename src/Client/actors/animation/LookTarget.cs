namespace Vorlune;

/// <summary>Faces its object towards <see cref="LookAtTargetBehaviour.target"/> after every frame update.</summary>
public sealed class LookTarget : LookAtTargetBehaviour
{
}
