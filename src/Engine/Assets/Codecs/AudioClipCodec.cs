using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Audio clips: load settings in the metadata, a WAV or Ogg Vorbis file as the payload.</summary>
internal sealed class AudioClipCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.AudioClip;

    public override Type ObjectType => typeof(AudioClip);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var meta = MetaJson.Parse(raw.Meta, $"audio clip '{raw.Name}'");
        var clip = AudioClip.FromFileData(raw.Name, raw.Payload);
        clip.loadType = MetaJson.Enum(meta, "loadType", clip.loadType);
        clip.preloadAudioData = MetaJson.Bool(meta, "preload", true);
        clip.loadInBackground = MetaJson.Bool(meta, "background");
        return clip;
    }
}
