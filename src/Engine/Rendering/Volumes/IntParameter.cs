namespace Engine.Rendering;

/// <summary>An integer setting that blends linearly, truncated towards zero.</summary>
public class IntParameter : VolumeParameter<int>
{
    public IntParameter()
    {
    }

    public IntParameter(int value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    public override void Interp(int from, int to, float t) => m_Value = (int)(from + (to - from) * t);
}
