using Engine;

/// <summary>Ramps a lightmap intensity up over the evening and down over the morning hours.</summary>
[Serializable]
public sealed class QZDayAndNightItem
{
    private const string LightMapIntensity = "_LightMapIntensity";

    public float lightMapStartHour = 18f;
    public float lightMapEndHour = 6f;
    public float appearLightMapTime = 2f;
    public float disappearLightMapTime = 2f;
    public float lightMapMaxIntensity = 1f;
    public float lightMapIntensity;

    public float startLMHours => lightMapStartHour;

    /// <summary>When the morning ramp starts.</summary>
    public float endLMHours => lightMapEndHour - disappearLightMapTime;

    /// <summary>Runs the evening ramp inside the evening window (across midnight too), else the morning ramp.</summary>
    public void UpdateLightMapIntensity1(float hours)
    {
        var s = startLMHours;
        var e = endLMHours;
        var evening = s <= e ? s < hours && hours < e : hours < e || (s < hours && hours < 24f);
        if (evening)
            SetLightMapIntensityStart(hours);
        else
            SetLightMapIntensityEnd(hours);
    }

    /// <summary>The evening ramp: up from the start hour over the appear time, while below the maximum.</summary>
    public void SetLightMapIntensityStart(float hours)
    {
        if (lightMapIntensity >= lightMapMaxIntensity)
            return;
        Store(lightMapMaxIntensity * Math.Clamp((hours - lightMapStartHour) / appearLightMapTime, 0f, 1f));
    }

    /// <summary>The morning ramp: down to 0 at the end hour over the disappear time, while above 0.</summary>
    public void SetLightMapIntensityEnd(float hours)
    {
        if (lightMapIntensity <= 0f)
            return;
        Store(lightMapMaxIntensity * Math.Clamp((endLMHours + disappearLightMapTime - hours) / disappearLightMapTime, 0f, 1f));
    }

    private void Store(float intensity)
    {
        lightMapIntensity = intensity;
        Shader.SetGlobalFloat(LightMapIntensity, intensity);
    }
}
