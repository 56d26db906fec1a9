using Engine;

public sealed partial class BackgroundDome
{
    /// <summary>
    /// Records the scene's fog, applies the given fog colour and distances and, with <paramref name="isChangeSky"/>,
    /// shows <see cref="preTexture"/>. Nothing without a <see cref="preTexture"/>.
    /// </summary>
    public void ChangeSceneAtmosphere(Color fogColor, float fogStatDis, float fogEndDis, bool isChangeSky)
    {
        if (preTexture is null)
            return;
        // A second change keeps the fog recorded by the first, so one recover goes back to the scene's own.
        if (!atmosphereChanged)
        {
            oldFogColor = RenderSettings.fogColor;
            oldFogStartDis = RenderSettings.fogStartDistance;
            oldFogEndDis = RenderSettings.fogEndDistance;
            atmosphereChanged = true;
        }
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStatDis;
        RenderSettings.fogEndDistance = fogEndDis;
        if (isChangeSky)
        {
            curTexture = preTexture;
            UpdateMaterial();
        }
    }

    /// <summary>Puts back the fog recorded by <see cref="ChangeSceneAtmosphere"/> and the dome's own texture.</summary>
    public void RecoverSceneAtmosphere()
    {
        if (atmosphereChanged)
        {
            RenderSettings.fogColor = oldFogColor;
            RenderSettings.fogStartDistance = oldFogStartDis;
            RenderSettings.fogEndDistance = oldFogEndDis;
            atmosphereChanged = false;
        }
        if (curTexture is not null)
        {
            curTexture = showTexture;
            UpdateMaterial();
        }
    }
}
