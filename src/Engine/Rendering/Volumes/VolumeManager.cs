using System.Numerics;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// Blends the enabled <see cref="Volume"/>s into volume stacks. Volumes register themselves while enabled. The component
/// types are found once, when the manager is first used, among the engine's assemblies and those that reference it;
/// a type from an assembly loaded later joins on first use. Main thread.
/// </summary>
public sealed class VolumeManager
{
    private static VolumeManager? current;

    private readonly List<Volume> volumes = [];
    private readonly Dictionary<Type, VolumeComponent> defaults = new();
    private readonly List<Type> componentTypes = [];
    private VolumeStack? defaultStack;

    private VolumeManager()
    {
        foreach (var assembly in EngineAssemblies.Find())
        {
            foreach (var type in EngineAssemblies.TypesOf(assembly))
            {
                if (IsComponentType(type))
                    componentTypes.Add(type);
            }
        }
        componentTypes.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
    }

    /// <summary>The process-wide manager, made on first use.</summary>
    public static VolumeManager instance => current ??= new VolumeManager();

    /// <summary>The stack that callers without their own share; made on first read.</summary>
    public VolumeStack stack
    {
        get => defaultStack ??= CreateStack();
        set => defaultStack = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Every concrete volume component type found so far.</summary>
    public IReadOnlyList<Type> baseComponentTypes => componentTypes;

    /// <summary>The volumes registered now (enabled volumes in live objects), in no particular order.</summary>
    public IReadOnlyList<Volume> registeredVolumes => volumes;

    /// <summary>A new stack with every component type at its defaults; the caller owns it.</summary>
    public VolumeStack CreateStack() => new(this);

    /// <summary>Called by <see cref="Volume"/> when it becomes enabled; registering twice has no effect.</summary>
    public void Register(Volume volume)
    {
        ArgumentNullException.ThrowIfNull(volume);
        if (!volumes.Contains(volume))
            volumes.Add(volume);
    }

    /// <summary>Called by <see cref="Volume"/> when it stops being enabled.</summary>
    public void Unregister(Volume volume)
    {
        ArgumentNullException.ThrowIfNull(volume);
        volumes.Remove(volume);
    }

    /// <summary>Blends into <see cref="stack"/>; see <see cref="Update(VolumeStack, Transform?, LayerMask)"/>.</summary>
    public void Update(Transform? trigger, LayerMask layerMask) => Update(stack, trigger, layerMask);

    /// <summary>
    /// Resets <paramref name="stack"/> to the defaults, then blends in the registered volumes whose object layer is in
    /// <paramref name="layerMask"/>, lowest priority first so that higher priorities win (equal priorities in registration
    /// order). A global volume blends at its weight. A local volume blends at its weight while
    /// <paramref name="trigger"/> is inside its box, fading linearly to nothing at <see cref="Volume.blendDistance"/>
    /// outside it; without a trigger only global volumes count. Only active components of a profile contribute, and of
    /// them only parameters whose override switch is on. Does not allocate once the stack has every type it meets.
    /// </summary>
    public void Update(VolumeStack stack, Transform? trigger, LayerMask layerMask)
    {
        ArgumentNullException.ThrowIfNull(stack);
        stack.ResetToDefaults();
        SortByPriority();
        var hasTrigger = Object.IsAlive(trigger);
        var position = hasTrigger ? trigger!.position : Vector3.Zero;
        for (var i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            if (!Object.IsAlive(volume) || !volume.isActiveAndEnabled)
                continue;
            if ((layerMask.value & (1 << volume.gameObject.layer)) == 0)
                continue;
            var profile = volume.profileRef;
            if (!Object.IsAlive(profile))
                continue;
            var weight = Mathf.Clamp01(volume.weight);
            if (weight <= 0f)
                continue;
            if (!volume.isGlobal)
            {
                if (!hasTrigger)
                    continue;
                var distance = volume.DistanceTo(position);
                var blend = MathF.Max(0f, volume.blendDistance);
                if (distance > blend)
                    continue;
                if (distance > 0f)
                    weight *= 1f - distance / blend;
                if (weight <= 0f)
                    continue;
            }
            Blend(stack, profile, weight);
        }
    }

    internal static bool IsComponentType(Type type) =>
        typeof(VolumeComponent).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>The component type stored under <paramref name="name"/> (full name, else a class name no other type shares).</summary>
    internal Type? FindComponentType(string name)
    {
        Type? byShortName = null;
        var shortNameShared = false;
        foreach (var type in componentTypes)
        {
            if (type.FullName == name)
                return type;
            if (type.Name == name)
            {
                shortNameShared |= byShortName is not null;
                byShortName = type;
            }
        }
        return shortNameShared ? null : byShortName;
    }

    /// <summary>The untouched instance of <paramref name="type"/> that stacks reset to.</summary>
    internal VolumeComponent GetDefaults(Type type)
    {
        if (!defaults.TryGetValue(type, out var component))
        {
            component = (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
            defaults[type] = component;
            if (!componentTypes.Contains(type))
                componentTypes.Add(type);
        }
        return component;
    }

    private static void Blend(VolumeStack stack, VolumeProfile profile, float weight)
    {
        var components = profile.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is null || !component.active)
                continue;
            if (stack.GetComponent(component.GetType()) is { } state)
                component.Override(state, weight);
        }
    }

    // Insertion sort: stable for equal priorities, and close to free on the already sorted list of the last frame.
    private void SortByPriority()
    {
        for (var i = 1; i < volumes.Count; i++)
        {
            var item = volumes[i];
            var j = i - 1;
            while (j >= 0 && volumes[j].priority > item.priority)
            {
                volumes[j + 1] = volumes[j];
                j--;
            }
            volumes[j + 1] = item;
        }
    }
}
