/*
 * Builds an animation clip from an entry's metadata alone; the payload is never read. Decode sets
 * the clip-wide settings first, then adds curves one at a time, with ReadKeys turning each curve's
 * keys into keyframes, and last collects the events. A "curves" or "events" member that is absent
 * or not an array is skipped, while a malformed element inside one throws a FormatException, so a
 * bad element fails the whole clip. The messages start with the clip's name, which is passed down
 * to ReadKeys for that purpose.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.Serialization;

namespace Engine.Assets.Codecs;

/// <summary>
/// Animation clips: everything in the metadata, which is also the hand-written content format: frame rate,
/// wrap mode, curves (path, type, property, keys) and events.
/// </summary>
internal sealed class AnimationClipCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.AnimationClip;

    public override Type ObjectType => typeof(AnimationClip);

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"animation clip '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var clip = new AnimationClip
        {
            name = raw.Name,
            frameRate = MetaJson.Float(meta, "frameRate", 60f),
            wrapMode = MetaJson.Enum(meta, "wrapMode", WrapMode.Default),
            legacy = MetaJson.Bool(meta, "legacy"),
        };
        // Six numbers, centre first and then half sizes, which are doubled for the constructor:
        // [0, 1, 0, 0.5, 1, 0.5] gives centre (0, 1, 0) and size (1, 2, 1).
        if (MetaJson.OptionalFloats(meta, "bounds", 6) is { } b)
            clip.localBounds = new Bounds(new System.Numerics.Vector3(b[0], b[1], b[2]), new System.Numerics.Vector3(b[3], b[4], b[5]) * 2f);
        if (meta["curves"] is JsonArray curves)
            foreach (var node in curves)
            {
                // A JSON null element also ends here, since the cast yields null for it.
                var c = node as JsonObject ?? throw new FormatException($"{where}: a curve is not an object.");
                var type = MetaJson.String(c, "type");
                var property = MetaJson.String(c, "property");
                // The path is not checked, so a curve may leave it out; type and property may not
                // be empty.
                if (type.Length == 0 || property.Length == 0)
                    throw new FormatException($"{where}: every curve needs a type and a property.");
                var curve = new AnimationCurve(ReadKeys(c["keys"], where))
                {
                    preWrapMode = MetaJson.Enum(c, "preWrapMode", WrapMode.ClampForever),
                    postWrapMode = MetaJson.Enum(c, "postWrapMode", WrapMode.ClampForever),
                };
                // Curves name component types as the scene files do; a type not loaded in this process stays unresolved.
                clip.SetCurve(MetaJson.String(c, "path"), type, property, curve, ComponentRegistry.TryGetType(type, out var resolved) ? resolved : null);
            }
        if (meta["events"] is JsonArray events)
        {
            var list = new List<AnimationEvent>();
            foreach (var node in events)
            {
                var e = node as JsonObject ?? throw new FormatException($"{where}: an event is not an object.");
                list.Add(new AnimationEvent
                {
                    time = MetaJson.Float(e, "time"),
                    functionName = MetaJson.String(e, "function"),
                    stringParameter = MetaJson.String(e, "string"),
                    floatParameter = MetaJson.Float(e, "float"),
                    intParameter = MetaJson.Int(e, "int"),
                    messageOptions = MetaJson.Enum(e, "options", SendMessageOptions.RequireReceiver),
                });
            }
            clip.events = list.ToArray();
        }
        return clip;
    }

    /// <summary>
    /// A curve without keys gives an empty array, but a "keys" member of another kind throws,
    /// unlike "curves" itself. Keys stay in file order; nothing here sorts them or checks their
    /// times.
    /// </summary>
    private static Keyframe[] ReadKeys(JsonNode? node, string where)
    {
        if (node is null)
            return [];
        if (node is not JsonArray keys)
            throw new FormatException($"{where}: 'keys' must be an array.");
        var result = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            // A key is [time, value] or [time, value, inTangent, outTangent] or an object with named members.
            if (keys[i] is JsonArray a)
            {
                // The count is checked before the numbers are read, so [0, 1, 2] is refused rather
                // than read as a key with one tangent.
                var f = MetaJson.Floats(a, a.Count is 2 or 4 ? a.Count : throw new FormatException($"{where}: key {i} needs 2 or 4 numbers."), "keys");
                result[i] = f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
            }
            else if (keys[i] is JsonObject k)
            {
                // Only the object form can carry weights and a weighted mode; a weight left out
                // takes the keyframe default.
                result[i] = new Keyframe(MetaJson.Float(k, "time"), MetaJson.Float(k, "value"), MetaJson.Float(k, "inTangent"), MetaJson.Float(k, "outTangent"),
                    MetaJson.Float(k, "inWeight", Keyframe.DefaultWeight), MetaJson.Float(k, "outWeight", Keyframe.DefaultWeight))
                {
                    weightedMode = MetaJson.Enum(k, "weightedMode", WeightedMode.None),
                };
            }
            else
            {
                throw new FormatException($"{where}: key {i} is neither an array nor an object.");
            }
        }
        return result;
    }
}
