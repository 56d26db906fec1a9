using Engine;

public sealed partial class Sky
{
    private const string NotBlending = "【渐变天空盒】没有在blending状态";

    /// <summary>Takes <paramref name="gradient"/>'s keys as the sky's gradient.</summary>
    public void SetGradient(Gradient gradient)
    {
        SkyGradient.SetKeys(gradient.colorKeys, gradient.alphaKeys);
        _tex0Dirty = true;
    }

    /// <summary>Starts blending towards <paramref name="gradient"/> at factor 0.</summary>
    public void StartBlending(Gradient? gradient)
    {
        if (gradient is null)
        {
            Debug.LogWarning("【渐变天空盒】Gradient为null");
            return;
        }
        _blendGradient.SetKeys(gradient.colorKeys, gradient.alphaKeys);
        isBlending = true;
        _blendFactor = 0f;
        _tex1Dirty = true;
    }

    /// <summary>Sets how far the blend has gone (0 the sky's gradient, 1 the blend gradient).</summary>
    public void UpdateBlending(float factor)
    {
        if (!isBlending)
        {
            Debug.LogWarning(NotBlending);
            return;
        }
        _blendFactor = factor;
    }

    /// <summary>Ends the blend: the blend gradient becomes the sky's.</summary>
    public void StopBlending()
    {
        if (!isBlending)
        {
            Debug.LogWarning(NotBlending);
            return;
        }
        SkyGradient.SetKeys(_blendGradient.colorKeys, _blendGradient.alphaKeys);
        _tex0Dirty = true;
        isBlending = false;
    }

    /// <summary>The blend's factor (tests).</summary>
    internal float BlendFactor => _blendFactor;
}
