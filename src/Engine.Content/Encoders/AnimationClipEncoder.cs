/*
 * Flattens an animation clip into a single metadata record with an empty payload. Encode walks the
 * curves first, nesting each curve's keyframes under the path, type and property they drive, then
 * the events, and finally joins both arrays with the clip-wide settings. Modes and options are
 * written as text through ToString, so renaming one of those enum members changes what is stored.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine.Assets.Building;

/// <summary>The stored form of animation clips, as <see cref="AnimationClipCodec"/> reads it back. Build time only.</summary>
internal sealed class AnimationClipEncoder() : AssetEncoder(AssetKind.AnimationClip, typeof(AnimationClip))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var clip = (AnimationClip)asset;
        var curves = new JsonArray();
        foreach (var c in clip.curves)
        {
            // A JSON node can have only one parent, so each curve needs a key array of its own;
            // reusing one would throw when the second curve is added.
            var keys = new JsonArray();
            foreach (var k in c.curve.keys)
                keys.Add(new JsonObject
                {
                    ["time"] = k.time,
                    ["value"] = k.value,
                    ["inTangent"] = k.inTangent,
                    ["outTangent"] = k.outTangent,
                    ["inWeight"] = k.inWeight,
                    ["outWeight"] = k.outWeight,
                    ["weightedMode"] = k.weightedMode.ToString(),
                });
            curves.Add(new JsonObject
            {
                ["path"] = c.path,
                ["type"] = c.typeName,
                ["property"] = c.propertyName,
                ["preWrapMode"] = c.curve.preWrapMode.ToString(),
                ["postWrapMode"] = c.curve.postWrapMode.ToString(),
                ["keys"] = keys,
            });
        }
        var events = new JsonArray();
        foreach (var e in clip.events)
        {
            // An object parameter has no field in the stored event. It is dropped with a warning,
            // and the event is still written with its other parameters.
            if (e.objectReferenceParameter is not null)
                Debug.LogWarning($"[AssetBundle] Animation clip '{context.ObjectName}': the object parameter of event '{e.functionName}' is not stored.");
            events.Add(new JsonObject
            {
                ["time"] = e.time,
                ["function"] = e.functionName,
                ["string"] = e.stringParameter,
                ["float"] = e.floatParameter,
                ["int"] = e.intParameter,
                ["options"] = e.messageOptions.ToString(),
            });
        }
        // Bounds become six bare numbers, center x, y, z and then extents x, y, z, so their
        // position is all that identifies them.
        var b = clip.localBounds;
        var meta = new JsonObject
        {
            ["frameRate"] = clip.frameRate,
            ["wrapMode"] = clip.wrapMode.ToString(),
            ["legacy"] = clip.legacy,
            ["bounds"] = MetaJson.Array(b.center.X, b.center.Y, b.center.Z, b.extents.X, b.extents.Y, b.extents.Z),
            ["curves"] = curves,
            ["events"] = events,
        };
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), ReadOnlyMemory<byte>.Empty);
    }
}
