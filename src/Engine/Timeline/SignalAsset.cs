namespace Engine.Timeline;

/// <summary>A named signal that emitters send; receivers tell signals apart by the asset.</summary>
public class SignalAsset : ScriptableObject
{
}
