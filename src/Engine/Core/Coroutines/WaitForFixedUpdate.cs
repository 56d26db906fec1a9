namespace Engine;

/// <summary>Yield to resume after the next fixed step's FixedUpdate calls.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
