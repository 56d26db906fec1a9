namespace Game;

/// <summary>An effect attach point's load priority as the scripts' loader reads it.</summary>
public partial interface IGameObjectAttach
{
    EnumResLoadPriority GetDefaultEnumResLoadPriority();
}
