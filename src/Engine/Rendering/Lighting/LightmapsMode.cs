namespace Engine;

/// <summary>Whether lightmaps carry a dominant-direction texture beside the colour.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
