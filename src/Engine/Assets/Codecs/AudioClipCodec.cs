using System.Text.Json.Nodes;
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

    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var clip = (AudioClip)asset;
        var file = clip.encodedData;
        if (clip.encoding == AudioEncoding.Samples)
        {
            var samples = new float[(long)clip.samples * clip.channels];
            clip.GetData(samples, 0);
            file = WavFile.WriteFloat32(samples, clip.channels, clip.frequency);
        }
        return EncodeFile(context.ObjectName, file, clip.loadType, clip.preloadAudioData, clip.loadInBackground);
    }

    public static EncodedObject EncodeFile(string name, ReadOnlyMemory<byte> file, AudioClipLoadType loadType, bool preload = true, bool background = false)
    {
        var meta = new JsonObject { ["loadType"] = loadType.ToString(), ["preload"] = preload, ["background"] = background };
        return new EncodedObject(AssetKind.AudioClip, name, MetaJson.Write(meta), file);
    }
}
