namespace Engine.Rendering;

/// <summary>A colour setting that blends per channel. <see cref="hdr"/> and <see cref="showAlpha"/> describe how an editor shows it.</summary>
public class ColorParameter : VolumeParameter<Color>
{
    /// <summary>Channels may exceed 1.</summary>
    public readonly bool hdr;

    /// <summary>The alpha channel is part of the setting.</summary>
    public readonly bool showAlpha = true;

    public ColorParameter()
    {
    }

    public ColorParameter(Color value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    public ColorParameter(Color value, bool hdr, bool showAlpha, bool overrideState = false)
        : base(value, overrideState)
    {
        this.hdr = hdr;
        this.showAlpha = showAlpha;
    }

    public override void Interp(Color from, Color to, float t) => m_Value = Color.LerpUnclamped(from, to, t);
}
