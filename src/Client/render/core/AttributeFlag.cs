namespace Tev.Rendering.SRP;

/// <summary>What an item, module or feature asks of a camera.</summary>
[Flags]
public enum AttributeFlag
{
    None = 0,

    /// <summary>The camera renders into an intermediate colour target instead of the camera target.</summary>
    Intermediate = 1,

    /// <summary>A scene depth map is produced for the camera; implies <see cref="Intermediate"/>.</summary>
    DepthMap = 2,

    /// <summary>Only one registration of a feature type runs per pass event.</summary>
    SingleInPassEvent = 4,

    /// <summary>The depth map also holds transparent objects; implies <see cref="Intermediate"/>.</summary>
    IncludeTransparentDepthMap = 8,

    /// <summary>The depth map is drawn in a pre-pass before the opaque pass instead of being copied afterwards.</summary>
    ExpensivePreDepthMap = 16,

    MotionVectors = 32,
}
