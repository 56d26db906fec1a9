/// <summary>When the atmosphere's density look-up texture is computed.</summary>
public enum LUTUpdateMode
{
    PrecomputeOnStart = 0,
    EveryFrame = 1,
}
