using System.Numerics;
using Engine.Serialization;

namespace Engine;

/// <summary>
/// The animated properties below one root and the pose being built for them. Players (animator, legacy animation,
/// playable graphs) bind clips here, then per evaluation: <see cref="BeginLayer"/>, <see cref="Sample"/> per clip with
/// its weight, <see cref="EndLayer"/> per layer, and <see cref="Apply"/>. Blending is a weighted sum per property;
/// where the weights of a layer sum below 1 the rest is the property's value at bind time; later layers override
/// earlier ones by their weight. Properties no bound clip animates are never written. Main thread.
/// </summary>
internal sealed class AnimationBindings
{
    private readonly Transform root;
    private readonly List<AnimatedChannel> channels = new();
    private readonly Dictionary<(string path, string type, string property), int> channelIndex = new();
    private readonly Dictionary<Transform, TransformTarget> transforms = new();
    private readonly List<TransformTarget> transformList = new();
    private readonly Dictionary<AnimationClip, ClipBinding> clips = new();
    private float[] pose = [];
    private float[] layerSums = [];
    private float[] layerWeights = [];

    internal AnimationBindings(Transform root)
    {
        this.root = root;
    }

    internal int ChannelCount => channels.Count;

    /// <summary>Forgets every binding; the next evaluation binds again and reads new bind-time values.</summary>
    internal void Rebind()
    {
        channels.Clear();
        channelIndex.Clear();
        transforms.Clear();
        transformList.Clear();
        clips.Clear();
    }

    /// <summary>The binding of <paramref name="clip"/>, made (or remade after its curves changed) on demand.</summary>
    internal ClipBinding Bind(AnimationClip clip)
    {
        if (!clips.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip);
            clips.Add(clip, binding);
        }
        if (binding.version != clip.curveVersion)
            Fill(binding);
        return binding;
    }

    internal void BeginLayer()
    {
        if (layerSums.Length < channels.Count)
        {
            Array.Resize(ref layerSums, Math.Max(channels.Count, layerSums.Length * 2));
            Array.Resize(ref layerWeights, layerSums.Length);
        }
        Array.Clear(layerSums, 0, channels.Count);
        Array.Clear(layerWeights, 0, channels.Count);
    }

    /// <summary>Adds <paramref name="clip"/> at <paramref name="time"/> seconds with <paramref name="weight"/> to the layer.</summary>
    internal void Sample(AnimationClip clip, float time, float weight)
    {
        var binding = Bind(clip);
        if (layerSums.Length < channels.Count)
        {
            // Binding added channels mid-layer: grow keeping the sums so far.
            var size = Math.Max(channels.Count, layerSums.Length * 2);
            Array.Resize(ref layerSums, size);
            Array.Resize(ref layerWeights, size);
        }
        if (weight > 0f)
            binding.Sample(time, weight, layerSums, layerWeights);
    }

    /// <summary>
    /// Folds the layer into the pose: the first layer sets every channel (the bind-time value where nothing sampled
    /// it); later layers blend the channels they sampled over the pose by <paramref name="layerWeight"/>.
    /// </summary>
    internal void EndLayer(bool first, float layerWeight)
    {
        if (pose.Length < channels.Count)
            Array.Resize(ref pose, Math.Max(channels.Count, pose.Length * 2));
        for (var i = 0; i < channels.Count; i++)
        {
            var w = layerWeights[i];
            var value = layerSums[i] + (w < 1f ? (1f - w) * channels[i].defaultValue : 0f);
            if (first)
                pose[i] = value;
            else if (w > 0f)
                pose[i] += (value - pose[i]) * layerWeight;
        }
    }

    /// <summary>Writes the pose to the bound properties.</summary>
    internal void Apply()
    {
        foreach (var target in transformList)
            target.Apply(pose);
        for (var i = 0; i < channels.Count; i++)
        {
            var channel = channels[i];
            switch (channel.kind)
            {
                case AnimatedChannelKind.Active when Object.IsAlive(channel.gameObject):
                    var active = pose[i] > 0.5f;
                    if (channel.gameObject!.activeSelf != active)
                        channel.gameObject.SetActive(active);
                    break;
                case AnimatedChannelKind.Member when Object.IsAlive(channel.component):
                    channel.member!.Set(channel.component!, pose[i]);
                    break;
            }
        }
    }

    private void Fill(ClipBinding binding)
    {
        binding.scalars.Clear();
        binding.rotations.Clear();
        binding.version = binding.clip.curveVersion;
        foreach (var curve in binding.clip.curves)
        {
            var channel = Resolve(curve);
            if (channel < 0)
                continue;
            var c = channels[channel];
            if (c.kind == AnimatedChannelKind.Transform && c.part is >= TransformTarget.Rotation and < TransformTarget.Euler)
            {
                var group = binding.rotations.Find(g => g.channels.Contains(-1) && ReferenceEquals(GroupTarget(g), c.transform));
                if (group is null)
                {
                    group = new ClipBinding.RotationGroup { bindRotation = BindRotation(c.transform!) };
                    binding.rotations.Add(group);
                }
                group.curves[c.part - TransformTarget.Rotation] = curve.curve;
                group.channels[c.part - TransformTarget.Rotation] = channel;
            }
            else
                binding.scalars.Add((curve.curve, channel));
        }

        TransformTarget? GroupTarget(ClipBinding.RotationGroup g)
        {
            foreach (var ch in g.channels)
            {
                if (ch >= 0)
                    return channels[ch].transform;
            }
            return null;
        }
    }

    private Quaternion BindRotation(TransformTarget target)
    {
        var r = target.transform.localRotation;
        float Part(int i, float current) => target.channels[TransformTarget.Rotation + i] is var c and >= 0 ? channels[c].defaultValue : current;
        return new Quaternion(Part(0, r.X), Part(1, r.Y), Part(2, r.Z), Part(3, r.W));
    }

    /// <summary>The channel of one curve, bound now when new; -1 when its target does not exist.</summary>
    private int Resolve(AnimationClipCurve curve)
    {
        var key = (curve.path, curve.typeName, curve.propertyName);
        if (channelIndex.TryGetValue(key, out var existing))
            return existing;
        var transform = curve.path.Length == 0 ? root : root.Find(curve.path);
        AnimatedChannel? channel = null;
        if (transform is not null)
        {
            var type = curve.type ?? ResolveType(curve.typeName);
            if (type == typeof(Transform) && TransformTarget.PartOf(curve.propertyName) is var part and >= 0)
                channel = TransformChannel(transform, part);
            else if (type == typeof(GameObject) && curve.propertyName is "m_IsActive" or "isActive")
                channel = new AnimatedChannel { kind = AnimatedChannelKind.Active, gameObject = transform.gameObject, defaultValue = transform.gameObject.activeSelf ? 1f : 0f };
            else if (type is not null && typeof(Component).IsAssignableFrom(type) && transform.gameObject.GetComponent(type) is { } component
                     && MemberAccessor.Find(component.GetType(), curve.propertyName) is { } member)
                channel = new AnimatedChannel { kind = AnimatedChannelKind.Member, component = component, member = member, defaultValue = member.Get(component) };
        }
        if (channel is null)
        {
            channelIndex[key] = -1;
            return -1;
        }
        var index = channels.Count;
        channels.Add(channel);
        channelIndex[key] = index;
        if (channel.transform is { } target)
            target.channels[channel.part] = index;
        return index;
    }

    private AnimatedChannel TransformChannel(Transform transform, int part)
    {
        if (!transforms.TryGetValue(transform, out var target))
        {
            target = new TransformTarget(transform);
            transforms.Add(transform, target);
            transformList.Add(target);
        }
        return new AnimatedChannel { kind = AnimatedChannelKind.Transform, transform = target, part = part, defaultValue = TransformTarget.Read(transform, part) };
    }

    private static Type? ResolveType(string name) => name switch
    {
        "Transform" or "Engine.Transform" => typeof(Transform),
        "GameObject" or "Engine.GameObject" => typeof(GameObject),
        _ => ComponentRegistry.TryGetType(name, out var type) ? type : null,
    };
}
