using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A volume parameter holding a <typeparamref name="T"/>. Blending by default takes the target value as soon as the
/// blend factor is above 0 (right for switches, enumerations and references); numeric kinds override
/// <see cref="Interp(T, T, float)"/> to interpolate. Enumeration settings can use this class directly or derive a named
/// class from it. Main thread.
/// </summary>
public class VolumeParameter<T> : VolumeParameter
{
    /// <summary>The raw value; setters of bounded kinds clamp through <see cref="value"/>.</summary>
    protected T m_Value;

    /// <summary>A parameter with the type's default value and the override switch off.</summary>
    public VolumeParameter()
        : this(default!, false)
    {
    }

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_Value = value;
        this.overrideState = overrideState;
    }

    /// <summary>The current value.</summary>
    public virtual T value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Sets the value and switches the override on.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    /// <summary>Sets the value to the blend of <paramref name="from"/> towards <paramref name="to"/>: here, <paramref name="to"/> when <paramref name="t"/> is above 0.</summary>
    public virtual void Interp(T from, T to, float t) => m_Value = t > 0f ? to : from;

    public sealed override void Interp(VolumeParameter from, VolumeParameter to, float t) =>
        Interp(((VolumeParameter<T>)from).m_Value, ((VolumeParameter<T>)to).m_Value, t);

    public override void SetValue(VolumeParameter parameter) => m_Value = ((VolumeParameter<T>)parameter).m_Value;

    public override string ToString() => $"{value} ({(overrideState ? "override" : "default")})";

    public static implicit operator T(VolumeParameter<T> prop) => prop.m_Value;

    internal override bool TryStore(VolumeParameterData data)
    {
        data.overrideState = overrideState;
        object? boxed = m_Value;
        switch (boxed)
        {
            case float f:
                data.value = [f];
                return true;
            case int i:
                data.value = [i];
                return true;
            case bool b:
                data.value = [b ? 1f : 0f];
                return true;
            case Enum e:
                data.value = [Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)];
                return true;
            case Color c:
                data.value = [c.r, c.g, c.b, c.a];
                return true;
            case Vector2 v2:
                data.value = [v2.X, v2.Y];
                return true;
            case Vector3 v3:
                data.value = [v3.X, v3.Y, v3.Z];
                return true;
            case Vector4 v4:
                data.value = [v4.X, v4.Y, v4.Z, v4.W];
                return true;
        }
        if (typeof(Object).IsAssignableFrom(typeof(T)))
        {
            data.asset = boxed as Object;
            return true;
        }
        return false;
    }

    internal override bool TryRestore(VolumeParameterData data)
    {
        var v = data.value ?? [];
        var type = typeof(T);
        object? restored;
        if (type == typeof(float) && v.Length == 1)
            restored = v[0];
        else if (type == typeof(int) && v.Length == 1 && v[0] == MathF.Round(v[0]))
            restored = (int)v[0];
        else if (type == typeof(bool) && v.Length == 1)
            restored = v[0] != 0f;
        else if (type.IsEnum && v.Length == 1 && v[0] == MathF.Round(v[0]))
            restored = Enum.ToObject(type, (long)v[0]);
        else if (type == typeof(Color) && v.Length is 3 or 4)
            restored = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        else if (type == typeof(Vector2) && v.Length == 2)
            restored = new Vector2(v[0], v[1]);
        else if (type == typeof(Vector3) && v.Length == 3)
            restored = new Vector3(v[0], v[1], v[2]);
        else if (type == typeof(Vector4) && v.Length == 4)
            restored = new Vector4(v[0], v[1], v[2], v[3]);
        else if (typeof(Object).IsAssignableFrom(type) && (data.asset is null || data.asset is T))
            restored = data.asset;
        else
            return false;
        overrideState = data.overrideState;
        value = (T)restored!;
        return true;
    }
}
