using System.Text.Json.Nodes;
using Engine.Assets.Format;
using Engine.Serialization;
using static Engine.Assets.Codecs.StrictJson;

namespace Engine.Assets.Codecs;

/// <summary>
/// Animator controllers and override controllers: everything in the metadata, which is also the hand-written
/// content format (src/Engine/Animation/CONTROLLER_FORMAT.md). Clips and base controllers are asset references
/// { "bundle", "asset" }; state behaviours are { "type": registered settings type name, "fields": { ... } } read with
/// the scene-file member rules. Decoded on the main thread: references are looked up in the loaded bundles.
/// </summary>
internal sealed class AnimatorControllerCodec : AssetCodec
{
    public override AssetKind Kind => AssetKind.AnimatorController;

    public override Type ObjectType => typeof(RuntimeAnimatorController);

    public override bool MainThreadOnly => true;

    public override Object Decode(in RawObject raw, DecodeContext context)
    {
        var where = $"animator controller '{raw.Name}'";
        var meta = MetaJson.Parse(raw.Meta, where);
        var controller = Read(meta, where, new DecodeResolver(context));
        controller.name = raw.Name;
        return controller;
    }

    /// <summary>
    /// Reads a controller (or, with "controller", an override controller). Without a resolver references are checked
    /// for shape only (the packer's check of hand-written files), and behaviours of types not loaded are left out.
    /// </summary>
    /// <exception cref="FormatException">A member is missing, unknown or of the wrong kind; the message names it.</exception>
    internal static RuntimeAnimatorController Read(JsonObject json, string where, IAssetResolver? resolver)
    {
        if (json.ContainsKey("controller"))
            return ReadOverride(json, where, resolver);
        Only(json, where, "parameters", "layers");
        var controller = new AnimatorController();
        foreach (var (p, at) in Items(json, "parameters", where))
        {
            Only(p, at, "name", "type", "defaultFloat", "defaultInt", "defaultBool");
            controller.parameters.Add(new AnimatorControllerParameter
            {
                name = Text(p, "name", at, required: true),
                type = Choice(p, "type", at, AnimatorControllerParameterType.Float),
                defaultFloat = Number(p, "defaultFloat", at, 0f),
                defaultInt = (int)Number(p, "defaultInt", at, 0f),
                defaultBool = Flag(p, "defaultBool", at, false),
            });
        }
        foreach (var (l, at) in Items(json, "layers", where))
        {
            Only(l, at, "name", "defaultWeight", "defaultState", "states", "anyStateTransitions");
            var layer = new AnimatorControllerLayer
            {
                name = Text(l, "name", at, required: true),
                defaultWeight = Number(l, "defaultWeight", at, 1f),
                defaultState = Text(l, "defaultState", at),
            };
            foreach (var (s, sat) in Items(l, "states", at))
                layer.states.Add(ReadState(s, sat, resolver));
            foreach (var (t, tat) in Items(l, "anyStateTransitions", at))
                layer.anyStateTransitions.Add(ReadTransition(t, tat));
            controller.layers.Add(layer);
        }
        return controller;
    }

    private static AnimatorOverrideController ReadOverride(JsonObject json, string where, IAssetResolver? resolver)
    {
        Only(json, where, "controller", "clips");
        var result = new AnimatorOverrideController
        {
            runtimeAnimatorController = Resolve<RuntimeAnimatorController>(json, "controller", where, resolver, required: true),
        };
        foreach (var (c, at) in Items(json, "clips", where))
        {
            Only(c, at, "original", "override");
            var original = Text(c, "original", at, required: true);
            var clip = Resolve<AnimationClip>(c, "override", at, resolver, required: true);
            if (resolver is not null)
                result[original] = clip;
        }
        return result;
    }

    private static AnimatorState ReadState(JsonObject s, string at, IAssetResolver? resolver)
    {
        Only(s, at, "name", "motion", "speed", "speedParameter", "cycleOffset", "cycleOffsetParameter", "tag", "behaviours", "transitions");
        var state = new AnimatorState
        {
            name = Text(s, "name", at, required: true),
            motion = Resolve<AnimationClip>(s, "motion", at, resolver, required: false),
            speed = Number(s, "speed", at, 1f),
            speedParameter = Text(s, "speedParameter", at),
            cycleOffset = Number(s, "cycleOffset", at, 0f),
            cycleOffsetParameter = Text(s, "cycleOffsetParameter", at),
            tag = Text(s, "tag", at),
        };
        foreach (var (b, bat) in Items(s, "behaviours", at))
        {
            Only(b, bat, "type", "fields");
            var typeName = Text(b, "type", bat, required: true);
            var type = ScriptableObjectTypes.Resolve(typeName);
            // The packer may run without the game's assemblies: a behaviour type it cannot find is checked, with its
            // fields, when the controller loads.
            if (type is null && resolver is null)
                continue;
            if (type is null || !typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract)
                throw new FormatException($"{bat}.type: '{typeName}' is not a registered state behaviour type.");
            var behaviour = (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
            Fields(b, bat, behaviour, resolver);
            state.behaviours.Add(behaviour);
        }
        foreach (var (t, tat) in Items(s, "transitions", at))
            state.transitions.Add(ReadTransition(t, tat));
        return state;
    }

    private static AnimatorStateTransition ReadTransition(JsonObject t, string at)
    {
        Only(t, at, "destinationState", "conditions", "hasExitTime", "exitTime", "hasFixedDuration", "duration", "offset");
        var transition = new AnimatorStateTransition
        {
            destinationState = Text(t, "destinationState", at, required: true),
            hasExitTime = Flag(t, "hasExitTime", at, false),
            exitTime = Number(t, "exitTime", at, 1f),
            hasFixedDuration = Flag(t, "hasFixedDuration", at, true),
            duration = Number(t, "duration", at, 0.25f),
            offset = Number(t, "offset", at, 0f),
        };
        foreach (var (c, cat) in Items(t, "conditions", at))
        {
            Only(c, cat, "mode", "parameter", "threshold");
            transition.conditions.Add(new AnimatorCondition
            {
                mode = Choice(c, "mode", cat, AnimatorConditionMode.If),
                parameter = Text(c, "parameter", cat, required: true),
                threshold = Number(c, "threshold", cat, 0f),
            });
        }
        return transition;
    }
}
