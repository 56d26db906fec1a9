namespace Engine;

/// <summary>Yield to resume after this frame has rendered, before its destroyed objects go.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
