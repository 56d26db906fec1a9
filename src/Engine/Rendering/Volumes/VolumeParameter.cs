namespace Engine.Rendering;

/// <summary>
/// One setting of a <see cref="VolumeComponent"/>: a value and an override switch. A parameter whose switch is off takes
/// no part in blending, so the blended stack keeps its default. Concrete parameters derive from
/// <see cref="VolumeParameter{T}"/>. Main thread.
/// </summary>
public abstract class VolumeParameter
{
    private protected VolumeParameter()
    {
    }

    /// <summary>Whether this parameter's value is blended into the stack.</summary>
    public virtual bool overrideState { get; set; }

    /// <summary>Sets this parameter to the blend of <paramref name="from"/> towards <paramref name="to"/> at <paramref name="t"/> (0..1); both are of this parameter's type.</summary>
    public abstract void Interp(VolumeParameter from, VolumeParameter to, float t);

    /// <summary>Copies the value (not the override switch) of a parameter of the same type.</summary>
    public abstract void SetValue(VolumeParameter parameter);

    /// <summary>The value as <typeparamref name="T"/>; throws when the parameter holds another type.</summary>
    public T GetValue<T>() => ((VolumeParameter<T>)this).value;

    /// <summary>Writes the value into its stored form; false for value types that are not stored.</summary>
    internal abstract bool TryStore(VolumeParameterData data);

    /// <summary>Reads the value from its stored form; false when the stored form does not fit this parameter.</summary>
    internal abstract bool TryRestore(VolumeParameterData data);
}
