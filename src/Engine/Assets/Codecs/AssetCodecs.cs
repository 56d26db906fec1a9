using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>The codec of each stored kind. Any thread.</summary>
internal static class AssetCodecs
{
    private static readonly AssetCodec[] all =
    [
        new TextAssetCodec(), new Texture2DCodec(), new SpriteCodec(), new FontCodec(), new MaterialCodec(), new ShaderCodec(),
        new MeshCodec(), new AudioClipCodec(), new AnimationClipCodec(), new TimelineCodec(), new ScriptableObjectCodec(), new TemplateCodec(), new ManifestCodec(),
        new ComputeShaderCodec(),
        new AnimatorControllerCodec(), new VideoClipCodec(), new SdfFontCodec(), new AudioMixerCodec(),
    ];

    private static readonly AssetCodec?[] byKind = BuildIndex();

    private static AssetCodec?[] BuildIndex()
    {
        var index = new AssetCodec?[(int)Enum.GetValues<AssetKind>().Max() + 1];
        foreach (var codec in all)
            index[(int)codec.Kind] = codec;
        return index;
    }

    /// <summary>The codec of a kind; null for scenes, which are not loaded as objects.</summary>
    public static AssetCodec? Get(AssetKind kind) => (uint)kind < (uint)byKind.Length ? byKind[(int)kind] : null;

    /// <summary>The engine type of a kind's objects (scenes: none).</summary>
    public static Type? TypeOf(AssetKind kind) => Get(kind)?.ObjectType;
}
