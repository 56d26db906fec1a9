/*
 * Stores a clip as a whole audio file in the payload, with its load settings as metadata. Encode
 * passes encoded data through as it is and wraps plain samples in a WAV file first. Both routes
 * end in EncodeFile, which can also be called directly with file bytes.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of audio clips, as <see cref="AudioClipCodec"/> reads it back. Build time only.</summary>
internal sealed class AudioClipEncoder() : AssetEncoder(AssetKind.AudioClip, typeof(AudioClip))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var clip = (AudioClip)asset;
        var file = clip.encodedData;
        if (clip.encoding == AudioEncoding.Samples)
        {
            // The sample count is per channel, so 48000 samples in 2 channels need 96000 floats.
            // Widening to long first keeps a large product from overflowing int.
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
