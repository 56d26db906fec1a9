using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

public sealed partial class ForwardLight
{
    /// <summary>
    /// The scene's sun when it is a visible directional light, else the brightest visible directional light (the first of
    /// equals; intensity 0 never wins), else -1.
    /// </summary>
    private static int MainLightIndex(PipelineContext context)
    {
        var lights = context.visibleLights;
        var sun = RenderSettings.sun;
        var best = -1;
        var bestIntensity = 0f;
        for (var i = 0; i < lights.Length; i++)
        {
            var light = lights[i].light;
            if (!Engine.Object.IsAlive(light) || lights[i].lightType != LightType.Directional)
                continue;
            if (ReferenceEquals(light, sun))
                return i;
            if (light.intensity > bestIntensity)
            {
                best = i;
                bestIntensity = light.intensity;
            }
        }
        return best;
    }
}
