namespace Tev.Rendering.SRP;

/// <summary>The sun registry: the one sun the sun profile, the light and the fog features act on. Main thread.</summary>
public sealed class VolumLightSys : Singleton<VolumLightSys>
{
    public QZSunObject? sunObject;

    public void Init(QZSunObject? sun) => sunObject = sun;
}
