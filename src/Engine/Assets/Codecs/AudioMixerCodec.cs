using System.Text;
using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>Audio mixers: the mixer JSON (group tree and exposed parameters) as the payload, no metadata.</summary>
internal sealed class AudioMixerCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.AudioMixer;

    public override Type ObjectType => typeof(AudioMixer);

    public override Object Decode(in RawObject raw, DecodeContext context) =>
        AudioMixer.FromJson(raw.Name, Encoding.UTF8.GetString(raw.Payload));
}
