using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// A group of volume parameters for one effect (bloom, tonemapping...). Profiles hold components; the volume stack holds
/// one blended instance of every component type. A derived class declares its settings as fields of
/// <see cref="VolumeParameter"/> types, initialised where declared, and needs a parameterless constructor.
/// Main thread.
/// </summary>
public abstract class VolumeComponent
{
    // The parameter fields of each type, found once: blending walks the per-instance list, never reflection.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> parameterFields = new();

    private VolumeParameter[]? parameterList;
    private string[]? parameterNames;

    protected VolumeComponent() => displayName = GetType().Name;

    /// <summary>An inactive component contributes nothing to the blended stack.</summary>
    public bool active { get; set; } = true;

    /// <summary>The name an editor or a log shows; the class name unless the component sets another.</summary>
    public string displayName { get; protected set; }

    /// <summary>
    /// The component's parameters in declaration order (base class fields first). Taken once from the parameter fields:
    /// assign values to the parameters rather than replacing the parameter objects.
    /// </summary>
    public IReadOnlyList<VolumeParameter> parameters => parameterList ??= CollectParameters();

    /// <summary>Whether the effect does anything with its current values; the default is <see cref="active"/>.</summary>
    public virtual bool IsActive() => active;

    /// <summary>
    /// Blends this component's overridden parameters into <paramref name="state"/> (a component of the same type, usually
    /// the stack's) at <paramref name="interpFactor"/> (0..1); parameters whose override switch is off leave it alone.
    /// </summary>
    public virtual void Override(VolumeComponent state, float interpFactor)
    {
        ArgumentNullException.ThrowIfNull(state);
        var mine = parameters;
        var theirs = state.parameters;
        for (var i = 0; i < mine.Count; i++)
        {
            var source = mine[i];
            if (!source.overrideState)
                continue;
            var target = theirs[i];
            target.overrideState = true;
            target.Interp(target, source, interpFactor);
        }
    }

    /// <summary>Switches the override of every parameter on or off.</summary>
    public void SetAllOverridesTo(bool state)
    {
        var list = parameters;
        for (var i = 0; i < list.Count; i++)
            list[i].overrideState = state;
    }

    /// <summary>A new component of the same type with the same active switch, values and override switches.</summary>
    public VolumeComponent Clone()
    {
        var copy = (VolumeComponent)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>The field name of each entry of <see cref="parameters"/>.</summary>
    internal IReadOnlyList<string> ParameterNames
    {
        get
        {
            if (parameterNames is null)
            {
                var fields = FieldsOf(GetType());
                parameterNames = new string[fields.Length];
                for (var i = 0; i < fields.Length; i++)
                    parameterNames[i] = fields[i].Name;
            }
            return parameterNames;
        }
    }

    /// <summary>Copies values and override switches from a component of the same type.</summary>
    internal void CopyFrom(VolumeComponent source)
    {
        active = source.active;
        displayName = source.displayName;
        var from = source.parameters;
        var to = parameters;
        for (var i = 0; i < to.Count; i++)
        {
            to[i].SetValue(from[i]);
            to[i].overrideState = from[i].overrideState;
        }
    }

    /// <summary>Back to the values of <paramref name="defaults"/> (same type) with every override switch off.</summary>
    internal void ResetTo(VolumeComponent defaults)
    {
        var from = defaults.parameters;
        var to = parameters;
        for (var i = 0; i < to.Count; i++)
        {
            to[i].SetValue(from[i]);
            to[i].overrideState = false;
        }
    }

    private VolumeParameter[] CollectParameters()
    {
        var fields = FieldsOf(GetType());
        var list = new VolumeParameter[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            list[i] = fields[i].GetValue(this) as VolumeParameter
                ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} is null; volume parameters must be set where they are declared.");
        }
        return list;
    }

    private static FieldInfo[] FieldsOf(Type type) => parameterFields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(VolumeComponent); c = c.BaseType)
            chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
        {
            var declared = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (typeof(VolumeParameter).IsAssignableFrom(field.FieldType))
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    });
}
