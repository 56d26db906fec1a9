namespace Engine.Assets.Format;

/// <summary>Kind code of an object stored in a bundle; the entry table carries the kind of each entry's main object.</summary>
internal enum AssetKind : uint
{
    TextAsset = 1,
    Texture2D = 2,
    Sprite = 3,
    Font = 4,
    Material = 5,
    Shader = 6,
    Mesh = 7,
    AudioClip = 8,
    AnimationClip = 9,
    ScriptableObject = 10,
    Template = 11,
    Scene = 12,
    Manifest = 13,
    ComputeShader = 14,
    AnimatorController = 15,
    VideoClip = 16,
    SdfFont = 17,
    Timeline = 18,
    AudioMixer = 19,
}
