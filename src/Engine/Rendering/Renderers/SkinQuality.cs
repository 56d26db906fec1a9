namespace Engine;

/// <summary>How many bones may move one vertex of a skinned mesh.</summary>
public enum SkinQuality
{
    /// <summary>As many as <see cref="QualitySettings.skinWeights"/> allows.</summary>
    Auto = 0,

    Bone1 = 1,

    Bone2 = 2,

    Bone4 = 4,
}
