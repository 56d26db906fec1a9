namespace Tev.Rendering.SRP;

/// <summary>The adaptive state the scripts set, as one byte.</summary>
[Flags]
public enum SRPAdaptiveQualityFlag : byte
{
    None = 0,
    HuaweiDevice = 1,
    MainRoleMoving = 2,
    MainRoleFighting = 4,
    MainRoleMeditating = 8,
    BatterySaveMode = 16,
}
