namespace Engine.Assets.Building;

/// <summary>The encoder of each engine asset type. Any thread.</summary>
internal static class AssetEncoders
{
    // Sequences are settings objects too: their encoder comes before the settings encoder, which would take them.
    private static readonly AssetEncoder[] all =
    [
        new TextAssetEncoder(), new Texture2DEncoder(), new SpriteEncoder(), new FontEncoder(), new MaterialEncoder(), new ShaderEncoder(),
        new MeshEncoder(), new AudioClipEncoder(), new AnimationClipEncoder(), new TimelineEncoder(), new ScriptableObjectEncoder(), new TemplateEncoder(), new ManifestEncoder(),
        new ComputeShaderEncoder(),
        new AnimatorControllerEncoder(), new VideoClipEncoder(), new SdfFontEncoder(), new AudioMixerEncoder(),
    ];

    /// <summary>The encoder that stores objects of this type, or null.</summary>
    public static AssetEncoder? For(Type type) => Array.Find(all, e => e.ObjectType.IsAssignableFrom(type));
}
