/*
 * Turns one authored hour into rotations for the sun light and moon, the light's strength and the
 * values the sky shaders read. QZDayAndNightTimeEx calls the Update methods every frame with its
 * own light, materials and moon, and a method whose target is null does nothing. Curves are read
 * at hours, but gradients at m_TimeFloat, which in this class only OnValidate derives from hours
 * (18 gives 0.75). Code that sets hours must therefore call OnValidate too, or the colours stay at
 * the earlier hour while the angles move.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The hour-driven sky: an authored hour (0..24) turns the sun light and the moon and colours the cloud, sky and star
/// materials by curves and gradients. Nothing advances the hour but its author. Main thread.
/// </summary>
public sealed class QZDayNightTimeExProfile : ScriptableObject
{
    /// <summary>
    /// UpdateLight overwrites X alone, so Y and Z keep their authored values; moonDegree works the
    /// same way in UpdateMoon.
    /// </summary>
    public Vector3 lightDegree;
    public Vector3 moonDegree;
    public float initialHour = 6f;
    public float moonInitialHour = 18f;
    public float hours;
    /// <summary>Where the gradients are read, 0..1 over the day.</summary>
    public float m_TimeFloat;
    public float degreesPerHour = 30f;
    public AnimationCurve skyBackCurve = HourCurves.Day();
    public float skyBackMultipler = 1f;
    public AnimationCurve atmoSphericCurve = HourCurves.Day();
    public float atmoSphericMultipler = 1f;
    public AnimationCurve sunAttenuationCurve = HourCurves.Day();
    public float SunAttenuationMultipler = 1f;
    public AnimationCurve lightningCurve = HourCurves.Day();
    public float LightningLightIntensity = 1f;
    public Gradient CloudBaseColor = new();
    public Gradient CloudLightColor = new();
    public Gradient SunColor = new();
    public Gradient SkyColor = new();
    public Gradient StarLightColor = new();

    /// <summary>After the hour was edited: the gradients' position follows it.</summary>
    public void OnValidate() => m_TimeFloat = hours / 24f;

    public void UpdateLight(Light? light)
    {
        if (light is null)
            return;
        lightDegree.X = HourCurves.Angle(hours, initialHour, degreesPerHour);
        light.transform.rotation = Quaternion.Euler(lightDegree);
    }

    public void UpdateMoon(GameObject? moon)
    {
        if (moon is null)
            return;
        // The moon's starting hour is shifted by half a day: the default 18 is passed as 30,
        // exactly 24 hours past the sun's default of 6.
        moonDegree.X = HourCurves.Angle(hours, moonInitialHour + 12f, degreesPerHour);
        moon.transform.rotation = Quaternion.Euler(moonDegree);
    }

    public void UpdateCloudMat(Material? cloudMaterial, Light? light, Transform? moon)
    {
        // All three are required, so without a moon the light's intensity is left unchanged as
        // well.
        if (cloudMaterial is null || light is null || moon is null)
            return;
        cloudMaterial.SetFloat("_uAttenuation", sunAttenuationCurve.Evaluate(hours) * SunAttenuationMultipler);
        // The light is set first because the cloud value is taken from it: a curve value of 0.5
        // with a multiplier of 1 gives intensity 0.5 and _uLightning 0.15.
        light.intensity = lightningCurve.Evaluate(hours) * LightningLightIntensity;
        cloudMaterial.SetFloat("_uLightning", light.intensity * 0.3f);
        cloudMaterial.SetColor("_uCloudsAmbientColorTop", CloudLightColor.Evaluate(m_TimeFloat));
        cloudMaterial.SetColor("_uCloudsAmbientColorBottom", CloudBaseColor.Evaluate(m_TimeFloat));
        cloudMaterial.SetColor("_uSunColor", SunColor.Evaluate(m_TimeFloat));
        Shader.SetGlobalVector("_uMoonDir", new Vector4(QZProceduralMesh.SafeNormalize(moon.forward), 0f));
    }

    public void UpdateSkyBoxMat(Material? material)
    {
        if (material is null)
            return;
        material.SetFloat("_skyBackIntensity", skyBackCurve.Evaluate(hours) * skyBackMultipler);
        material.SetFloat("_atmoSphericIntensity", atmoSphericCurve.Evaluate(hours) * atmoSphericMultipler);
        material.SetColor("_Color", SkyColor.Evaluate(m_TimeFloat));
    }

    public void UpdateStarMat(Material? material) => material?.SetColor("_Color", StarLightColor.Evaluate(m_TimeFloat));

    /// <summary>The moon needs nothing at start.</summary>
    public void InitMoon(Transform? moon)
    {
    }
}
