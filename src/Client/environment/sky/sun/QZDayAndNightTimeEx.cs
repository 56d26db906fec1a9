using Engine;

/// <summary>Applies its hour-driven profile every frame to the sun light, cloud, sky and star materials and the moon. Main thread.</summary>
public sealed class QZDayAndNightTimeEx : MonoBehaviour
{
    public Light? sunLight;
    public Material? atmoSphericSkyBoxMat;
    public Material? cloudMaterial;
    public Material? starsMaterial;
    public GameObject? moonObj;
    public QZDayNightTimeExProfile? qZDayNightTimeExProfile;

    protected override void Update()
    {
        var profile = qZDayNightTimeExProfile;
        if (profile is null)
            return;
        profile.UpdateLight(sunLight);
        profile.UpdateCloudMat(cloudMaterial, sunLight, moonObj is null ? null : moonObj.transform);
        profile.UpdateSkyBoxMat(atmoSphericSkyBoxMat);
        profile.UpdateStarMat(starsMaterial);
        profile.UpdateMoon(moonObj);
    }
}
