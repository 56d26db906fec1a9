using System.Numerics;
using Engine;

/// <summary>
/// Turns a sky object by an authored hour and pushes the scene's lightmap intensity and the procedural dome's
/// transparency and colour by curves over the day. Main thread.
/// </summary>
public sealed class QZDayAndNight : MonoBehaviour
{
    public GameObject? sky;
    public Vector3 skydegree;
    public float initialHour;
    public float hours;
    public float degreesPerHour = 30f;
    public AnimationCurve lightMapAniCurve = HourCurves.Day();
    public QZPruSkyBox? skyBox;
    public AnimationCurve skyAniCurve = HourCurves.Day();
    public Gradient gradient = new();

    protected override void Start() => hours = initialHour;

    protected override void Update()
    {
        skydegree.X = HourCurves.Angle(hours, initialHour, degreesPerHour);
        if (sky is not null)
            sky.transform.rotation = Quaternion.Euler(skydegree);
        Shader.SetGlobalFloat("_LightMapIntensity", MathF.Max(0f, lightMapAniCurve.Evaluate(hours)));
        var material = skyBox is null ? null : skyBox._newMaterial;
        if (material is null)
            return;
        material.SetFloat("_Transparency", MathF.Max(0f, skyAniCurve.Evaluate(hours)));
        material.SetColor("_Color", gradient.Evaluate(hours / 24f));
    }

    /// <summary>After the hour was edited: kept within the day, 0 when not positive.</summary>
    public void OnValidate() => hours = hours > 0f ? hours % 24f : 0f;
}
