using System.Diagnostics;
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private readonly List<VisibleLight> lightScratch = [];
    private readonly List<VisibleReflectionProbe> probeScratch = [];

    public CullingResults Cull(in ScriptableCullingParameters parameters)
    {
        ThrowIfOutsideFrame();
        var started = Stopwatch.GetTimestamp();
        var camera = parameters.camera;
        // The hook runs once per camera and frame, however many culls the pipeline makes for it.
        if (camera is not null && Object.IsAlive(camera) && !preCulled.Contains(camera))
        {
            preCulled.Add(camera);
            Camera.RaisePreCull(camera);
        }
        var data = Rent();
        data.parameters = parameters;
        data.camera = Object.IsAlive(camera) ? camera : null;
        Span<Plane> planes = stackalloc Plane[ScriptableCullingParameters.maximumCullingPlaneCount];
        var planeCount = parameters.CopyPlanes(planes);
        CullRenderers(data, parameters, planes[..planeCount]);
        if ((parameters.cullingOptions & CullingOptions.NeedsLighting) != 0)
            CullLights(data, parameters, planes[..planeCount]);
        else
            SetLights(data, []);
        if ((parameters.cullingOptions & CullingOptions.NeedsReflectionProbes) != 0)
            CullProbes(data, planes[..planeCount]);
        else
            SetProbes(data, []);
        cullTicks += Stopwatch.GetTimestamp() - started;
        return new CullingResults(data);
    }

    private static void CullRenderers(CullingData data, in ScriptableCullingParameters parameters, ReadOnlySpan<Plane> planes)
    {
        var gatherCasters = (parameters.cullingOptions & CullingOptions.ShadowCasters) != 0 && parameters.shadowDistance > 0f;
        var camera = data.camera;
        var count = RendererRegistry.Count;
        for (var i = 0; i < count; i++)
        {
            var r = RendererRegistry.Get(i);
            if (!IsDrawable(r, parameters.cullingMask))
                continue;
            var b = r.bounds;
            if (gatherCasters && r.shadowCastingMode != ShadowCastingMode.Off)
                data.AddCaster(r);
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly)
                continue;
            if (!FrustumPlanes.Intersects(planes, b) || !WithinLayerDistance(parameters, r.gameObjectLayer, b))
                continue;
            data.AddRenderer(r);
            r.MarkVisible();
            if (camera is not null)
                r.NotifyWillRender(camera);
        }
    }

    /// <summary>Enabled, not forced off, on a culled layer, in some rendering layer, with something to draw.</summary>
    internal static bool IsDrawable(Renderer r, uint cullingMask)
    {
        if (!Object.IsAlive(r) || !r.enabled || r.forceRenderingOff || r.renderingLayerMask == 0)
            return false;
        var layer = r.gameObjectLayer;
        if ((uint)layer >= 32 || (cullingMask & (1u << layer)) == 0)
            return false;
        return r.MaterialCount > 0 && r.DrawMesh is not null;
    }

    private static bool WithinLayerDistance(in ScriptableCullingParameters parameters, int layer, in Bounds b)
    {
        var limit = parameters.GetLayerCullingDistance(layer);
        if (limit <= 0f)
            return true;
        if (parameters.layerCullSpherical || parameters.camera is null)
            return b.SqrDistance(parameters.origin) <= limit * limit;
        var forward = parameters.camera.transform.forward;
        var nearest = Vector3.Dot(b.center - parameters.origin, forward) - Math.Abs(Vector3.Dot(b.extents, Vector3.Abs(forward)));
        return nearest <= limit;
    }

    private void CullLights(CullingData data, in ScriptableCullingParameters parameters, ReadOnlySpan<Plane> planes)
    {
        lightScratch.Clear();
        var count = LightRegistry.Count;
        // Directional lights first, then the others, each in registry order.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < count; i++)
            {
                var light = LightRegistry.Get(i);
                if (!Object.IsAlive(light) || !light.isActiveAndEnabled)
                    continue;
                var directional = light.type == LightType.Directional;
                if (directional != (pass == 0))
                    continue;
                var matrix = light.transform.localToWorldMatrix;
                var position = matrix.Translation;
                if (!directional && !FrustumPlanes.Intersects(planes, position, light.range))
                    continue;
                if (parameters.maximumVisibleLights > 0 && lightScratch.Count >= parameters.maximumVisibleLights)
                    break;
                lightScratch.Add(new VisibleLight
                {
                    light = light,
                    lightType = light.type,
                    finalColor = light.finalColor,
                    localToWorldMatrix = matrix,
                    range = light.range,
                    spotAngle = light.spotAngle,
                    screenRect = new Rect(0f, 0f, 1f, 1f),
                    intersectsNearPlane = !directional && planes.Length > 4 && planes[4].GetDistanceToPoint(position) < light.range,
                    intersectsFarPlane = !directional && planes.Length > 5 && planes[5].GetDistanceToPoint(position) < light.range,
                });
            }
        }
        SetLights(data, lightScratch);
        lightScratch.Clear();
    }

    private static void SetLights(CullingData data, List<VisibleLight> lights)
    {
        CullingData.Size(ref data.visibleLights, lights.Count);
        CullingData.Size(ref data.lightIndexMap, lights.Count);
        for (var i = 0; i < lights.Count; i++)
        {
            data.visibleLights[i] = lights[i];
            data.lightIndexMap[i] = i;
        }
    }

    private void CullProbes(CullingData data, ReadOnlySpan<Plane> planes)
    {
        probeScratch.Clear();
        var count = ReflectionProbeRegistry.Count;
        for (var i = 0; i < count; i++)
        {
            var probe = ReflectionProbeRegistry.Get(i);
            if (!Object.IsAlive(probe) || !probe.isActiveAndEnabled)
                continue;
            var b = probe.bounds;
            if (!FrustumPlanes.Intersects(planes, b))
                continue;
            var entry = new VisibleReflectionProbe
            {
                reflectionProbe = probe,
                bounds = b,
                center = probe.center,
                localToWorldMatrix = Matrix4x4.CreateTranslation(probe.transform.position),
                hdrData = probe.textureHDRDecodeValues,
                blendDistance = probe.blendDistance,
                importance = probe.importance,
                isBoxProjection = probe.boxProjection,
            };
            // More important probes first; equal ones keep registry order.
            var at = probeScratch.Count;
            while (at > 0 && probeScratch[at - 1].importance < entry.importance)
                at--;
            probeScratch.Insert(at, entry);
        }
        SetProbes(data, probeScratch);
        probeScratch.Clear();
    }

    private static void SetProbes(CullingData data, List<VisibleReflectionProbe> probes)
    {
        CullingData.Size(ref data.visibleReflectionProbes, probes.Count);
        CullingData.Size(ref data.reflectionProbeIndexMap, probes.Count);
        for (var i = 0; i < probes.Count; i++)
        {
            data.visibleReflectionProbes[i] = probes[i];
            data.reflectionProbeIndexMap[i] = i;
        }
    }
}
