namespace Tev.Rendering.SRP;

/// <summary>What kind of asset a component belongs to; culling and level-of-detail settings are chosen by it.</summary>
[Flags]
public enum AssetMaskFlag
{
    Default = 1,
    UI = 2,
    Scene = 4,
    SoftParticle = 8,
    AttachEffect = 16,
    Role = 32,
    RolePart = 64,
    RoleFollower = 128,
    RoleMount = 256,
    Boss = 512,
    Monster = 1024,
}
