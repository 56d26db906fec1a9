/*
 * Writes either a full state machine or a set of clip overrides as metadata with an empty payload.
 * The encoder is registered for the base type of both, so Encode picks the shape from the asset's
 * type: "controller" and "clips" for an override controller, "parameters" and "layers" for the
 * rest. Motions and clips are stored as bundle and asset names found through EncodeResolver, while
 * state behaviours are embedded with their fields, using the same resolver.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Serialization;
using static Engine.Assets.Codecs.StrictJson;

namespace Engine.Assets.Building;

/// <summary>The stored form of animator controllers and override controllers, as <see cref="AnimatorControllerCodec"/> reads it back. Build time only.</summary>
internal sealed class AnimatorControllerEncoder() : AssetEncoder(AssetKind.AnimatorController, typeof(RuntimeAnimatorController))
{
    public override EncodedObject Encode(Object asset, EncodeContext context)
    {
        var resolver = new EncodeResolver(context);
        // Gives null both for an absent target and for one the context cannot name, so the stored
        // form does not tell the two apart and no exception is raised here.
        JsonNode? Reference(Object? target) =>
            target is not null && resolver.TryGetAssetName(target, out var bundle, out var name) ? new JsonObject { ["bundle"] = bundle, ["asset"] = name } : null;
        JsonObject meta;
        if (asset is AnimatorOverrideController o)
        {
            var clips = new JsonArray();
            // Without a base controller the loop runs over an empty list, and the record gets a
            // null "controller" and no clips.
            foreach (var clip in o.runtimeAnimatorController?.animationClips ?? [])
            {
                // Replacements are looked up by clip name, and a clip without one, or mapped to
                // itself, is left out. With clips Walk and Run where only Run is replaced, the
                // array holds one entry, whose "original" is Run.
                if (o[clip.name] is { } replacement && !ReferenceEquals(replacement, clip))
                    clips.Add(new JsonObject { ["original"] = clip.name, ["override"] = Reference(replacement) });
            }
            meta = new JsonObject { ["controller"] = Reference(o.runtimeAnimatorController), ["clips"] = clips };
        }
        else
        {
            // Any other subclass of the registered base type fails on this cast.
            var c = (AnimatorController)asset;
            // The JsonArray constructor takes an array of JsonNode, which is why each projection
            // casts its object and ends in ToArray.
            meta = new JsonObject
            {
                ["parameters"] = new JsonArray(c.parameters.Select(p => (JsonNode)new JsonObject
                {
                    ["name"] = p.name, ["type"] = p.type.ToString(), ["defaultFloat"] = p.defaultFloat, ["defaultInt"] = p.defaultInt, ["defaultBool"] = p.defaultBool,
                }).ToArray()),
                ["layers"] = new JsonArray(c.layers.Select(l => (JsonNode)new JsonObject
                {
                    ["name"] = l.name,
                    ["defaultWeight"] = l.defaultWeight,
                    ["defaultState"] = l.defaultState,
                    ["states"] = new JsonArray(l.states.Select(s => (JsonNode)new JsonObject
                    {
                        ["name"] = s.name,
                        ["motion"] = Reference(s.motion),
                        ["speed"] = s.speed,
                        ["speedParameter"] = s.speedParameter,
                        ["cycleOffset"] = s.cycleOffset,
                        ["cycleOffsetParameter"] = s.cycleOffsetParameter,
                        ["tag"] = s.tag,
                        ["behaviours"] = new JsonArray(s.behaviours.Select(b => (JsonNode)new JsonObject
                        {
                            // The name comes from the behaviour's runtime type. WriteFields
                            // returns text, which is parsed again so that the fields nest as JSON
                            // instead of ending up as one escaped string.
                            ["type"] = ScriptableObjectTypes.NameOf(b.GetType()),
                            ["fields"] = JsonNode.Parse(SceneJson.WriteFields(b, resolver)),
                        }).ToArray()),
                        ["transitions"] = Transitions(s.transitions),
                    }).ToArray()),
                    ["anyStateTransitions"] = Transitions(l.anyStateTransitions),
                }).ToArray()),
            };
        }
        return new EncodedObject(Kind, context.ObjectName, MetaJson.Write(meta), ReadOnlyMemory<byte>.Empty);

        // Serves both the transitions of a state and those of a layer's any state. Each call
        // builds new nodes, as a node cannot sit under two parents, and the list order is kept.
        static JsonArray Transitions(List<AnimatorStateTransition> list) => new(list.Select(t => (JsonNode)new JsonObject
        {
            ["destinationState"] = t.destinationState,
            ["conditions"] = new JsonArray(t.conditions.Select(c => (JsonNode)new JsonObject
            {
                ["mode"] = c.mode.ToString(), ["parameter"] = c.parameter, ["threshold"] = c.threshold,
            }).ToArray()),
            ["hasExitTime"] = t.hasExitTime,
            ["exitTime"] = t.exitTime,
            ["hasFixedDuration"] = t.hasFixedDuration,
            ["duration"] = t.duration,
            ["offset"] = t.offset,
        }).ToArray());
    }
}
