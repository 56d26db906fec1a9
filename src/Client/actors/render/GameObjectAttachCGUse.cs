namespace Game;

/// <summary>The attach point of cutscene objects.</summary>
public class GameObjectAttachCGUse : GameObjectAttach
{
    /// <summary>High for callers that hold the cutscene type; through the base type or the interface it stays low.</summary>
    public new IGameObjectAttach.EnumResLoadPriority GetDefaultEnumResLoadPriority() => IGameObjectAttach.EnumResLoadPriority.high;
}
