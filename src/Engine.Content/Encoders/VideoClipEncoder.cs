/*
 * Packs a video clip for storage as the unchanged file bytes plus a JSON header of extension,
 * size, frame rate, frame count, length and audio tracks. The override takes these from a loaded
 * clip and passes them to the static overload, which does the packing.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Video;

namespace Engine.Assets.Building;

/// <summary>The stored form of video clips, as <see cref="VideoClipCodec"/> reads it back. Build time only.</summary>
internal sealed class VideoClipEncoder() : AssetEncoder(AssetKind.VideoClip, typeof(VideoClip))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var clip = (VideoClip)asset;
        return Encode(context.ObjectName, clip.Extension, clip.Bytes.ToArray(), clip.Info);
    }

    /// <summary>
    /// Needs no clip object, only file bytes whose info is already known; nothing is decoded or
    /// checked here.
    /// </summary>
    public static EncodedObject Encode(string name, string extension, byte[] file, VideoInfo info)
    {
        var meta = new JsonObject
        {
            ["ext"] = extension,
            ["width"] = info.Width,
            ["height"] = info.Height,
            ["frameRate"] = info.FrameRate,
            ["frameCount"] = info.FrameCount,
            ["length"] = info.Length,
            ["audioTracks"] = info.AudioTrackCount,
        };
        return new EncodedObject(AssetKind.VideoClip, name, MetaJson.Write(meta), file);
    }
}
