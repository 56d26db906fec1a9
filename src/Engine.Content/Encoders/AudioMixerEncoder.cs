using System.Text;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of audio mixers, as <see cref="AudioMixerCodec"/> reads it back. Build time only.</summary>
internal sealed class AudioMixerEncoder() : AssetEncoder(AssetKind.AudioMixer, typeof(AudioMixer))
{
    public override EncodedObject Encode(Object asset, EncodeContext context) =>
        new(Kind, context.ObjectName, string.Empty, Encoding.UTF8.GetBytes(((AudioMixer)asset).ToJson()));
}
