/*
 * Walks the stored kinds, takes the codec of each and looks up an encoder by that codec's object
 * type, so that a kind that can be read but not written shows up as a mismatch.
 */
using Engine.Assets.Building;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

/// <summary>The build-time encoders and the runtime codecs pair up: every stored kind the runtime reads has its writer.</summary>
public sealed class AssetEncodersTests
{
    [Fact]
    public void Each_codec_has_the_encoder_of_its_kind_for_its_object_type()
    {
        // Mismatches are collected so that one failure lists them all.
        var unpaired = new List<string>();
        foreach (var kind in Enum.GetValues<AssetKind>())
        {
            // A kind without a codec is skipped, not counted as unpaired.
            if (AssetCodecs.Get(kind) is not { } codec)
                continue;
            var encoder = AssetEncoders.For(codec.ObjectType);
            if (encoder?.Kind != kind)
                unpaired.Add($"{kind}: {encoder?.Kind.ToString() ?? "no encoder"}");
        }
        Assert.Empty(unpaired);
    }

    [Fact]
    public void A_sequence_is_written_as_a_sequence_not_as_the_settings_object_it_also_is()
    {
        // A timeline is also a ScriptableObject, so the lookup must prefer the more specific type
        // over its base.
        Assert.Equal(AssetKind.Timeline, AssetEncoders.For(typeof(Engine.Timeline.TimelineAsset))!.Kind);
        Assert.Equal(AssetKind.ScriptableObject, AssetEncoders.For(typeof(ScriptableObject))!.Kind);
    }
}
