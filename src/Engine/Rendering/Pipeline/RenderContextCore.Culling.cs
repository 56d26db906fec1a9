using System.Diagnostics;
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private readonly List<VisibleLight> lightScratch = [];
    private readonly List<VisibleReflectionProbe> probeScratch = [];

    // A cull without lights or probes hands these over: "[]" for a list parameter would be a new list every cull.
    private static readonly List<VisibleLight> noLights = [];
    private static readonly List<VisibleReflectionProbe> noProbes = [];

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
            SetLights(data, noLights);
        if ((parameters.cullingOptions & CullingOptions.NeedsReflectionProbes) != 0)
            CullProbes(data, planes[..planeCount]);
        else
            SetProbes(data, noProbes);
        cullTicks += Stopwatch.GetTimestamp() - started;
        return new CullingResults(data);
    }

    // Per-cull scratch, by registry slot: what the slot turned out to be.
    private byte[] slotState = [];
    private const byte SlotSkipped = 0;
    private const byte SlotCandidate = 1;

    /// <summary>
    /// Three passes over the registry: the drawable checks and world boxes (gathering shadow casters in registry
    /// order), from the registry's cache for unchanged mesh renderers; the frustum test over the boxes several at a
    /// time; then the visible list in registry order. The "OnWillRenderObject" receivers run only after that, over the
    /// finished list: they may enable or disable renderers, which changes the registry; a renderer they took out of it
    /// is not drawn.
    /// </summary>
    private void CullRenderers(CullingData data, in ScriptableCullingParameters parameters, ReadOnlySpan<Plane> planes)
    {
        var gatherCasters = (parameters.cullingOptions & CullingOptions.ShadowCasters) != 0 && parameters.shadowDistance > 0f;
        var camera = data.camera;
        var renderers = RendererRegistry.AsSpan();
        var count = renderers.Length;
        EnsureCullScratch(count);
        var mask = parameters.cullingMask;
        var slots = RendererRegistry.slots.AsSpan(0, count);
        var anyWillRender = false;
        for (var i = 0; i < count; i++)
        {
            ref var slot = ref slots[i];
            bool drawable;
            if (IsFresh(slot))
            {
                // A listed renderer is enabled, and its teardown takes it out before it dies.
                drawable = (slot.state & CullSlot.Drawable) != 0 && OnLayer(slot.layer, mask);
            }
            else
            {
                var r = renderers[i];
                if (r is MeshRenderer)
                {
                    Refresh(r, ref slot, i);
                    drawable = (slot.state & CullSlot.Cached) != 0 ? (slot.state & CullSlot.Drawable) != 0 && OnLayer(slot.layer, mask) : IsDrawable(r, mask);
                }
                else
                {
                    // Other renderers are asked every cull; their box is only worked out when they are drawable.
                    drawable = IsDrawable(r, mask) && (camera is null || r.IsVisibleTo(camera));
                    if (drawable)
                        Refresh(r, ref slot, i);
                }
            }
            if (!drawable)
            {
                slotState[i] = SlotSkipped;
                continue;
            }
            var state = slot.state;
            if (gatherCasters && (state & CullSlot.Caster) != 0)
                data.AddCaster(renderers[i]);
            slotState[i] = (state & CullSlot.ShadowsOnly) != 0 ? SlotSkipped : SlotCandidate;
        }
        TestBoxes(planes, count);
        var layerDistances = HasLayerDistances(parameters);
        var frame = Time.frameCount;
        for (var i = 0; i < count; i++)
        {
            if (slotState[i] != SlotCandidate)
                continue;
            var r = renderers[i];
            if (layerDistances && !WithinLayerDistance(parameters, r.gameObjectLayer, RendererRegistry.BoundsAt(i)))
                continue;
            data.AddRenderer(r, i);
            slots[i].visibleFrame = frame;
            anyWillRender |= (slots[i].state & CullSlot.WillRender) != 0;
        }
        if (camera is not null && anyWillRender)
            NotifyVisible(data, camera);
    }

    /// <summary>Whether a cached slot still holds: not dirty, and its mesh neither changed nor died.</summary>
    private static bool IsFresh(in CullSlot slot)
    {
        if ((slot.state & (CullSlot.Dirty | CullSlot.Cached)) != CullSlot.Cached)
            return false;
        var mesh = slot.mesh;
        return mesh is null || (mesh.version == slot.meshVersion && !mesh.IsDestroyed);
    }

    /// <summary>
    /// Works the slot out from the renderer: the state bits, the layer, the world box into the registry's arrays, and
    /// whether the result may be cached: for a mesh renderer, whose drawn mesh only changes through calls that mark it
    /// dirty, and whose box follows its own transform (which then reports its changes) and its mesh.
    /// </summary>
    private static void Refresh(Renderer r, ref CullSlot slot, int index)
    {
        var b = r.CullBounds(out var followed, out var mesh, out var meshVersion);
        RendererRegistry.SetBoundsAt(index, b);
        byte state = 0;
        if (!r.forceRenderingOff && r.renderingLayerMask != 0 && r.MaterialCount > 0 && r.HasDrawMesh)
            state |= CullSlot.Drawable;
        var mode = r.shadowCastingMode;
        if (mode != ShadowCastingMode.Off)
            state |= CullSlot.Caster;
        if (mode == ShadowCastingMode.ShadowsOnly)
            state |= CullSlot.ShadowsOnly;
        if (r.HasWillRenderReceivers())
            state |= CullSlot.WillRender;
        var go = r.AttachedGameObject;
        slot.layer = r.gameObjectLayer;
        if (r is QueuedMeshRenderer && r.DrawMesh is { } queuedMesh)
        {
            // A queued mesh changes only through its queuing call, which marks it dirty: its slot may be cached too.
            state |= CullSlot.Cached;
            slot.mesh = queuedMesh;
            slot.meshVersion = queuedMesh.version;
            RendererRegistry.matrices[index] = r.DrawMatrix;
            RendererRegistry.soleMaterials[index] = r.GetSharedMaterialAt(0);
            RendererRegistry.renderingLayers[index] = r.renderingLayerMask;
        }
        else if (r is MeshRenderer && followed is not null && go is not null && ReferenceEquals(followed.AttachedGameObject, go) && !followed.IsDestroyed)
        {
            state |= CullSlot.Cached;
            followed.followedByRenderer = true;
            slot.mesh = mesh;
            slot.meshVersion = meshVersion;
            RendererRegistry.matrices[index] = followed.localToWorldMatrix;
            RendererRegistry.soleMaterials[index] = r.MaterialCount == 1 ? r.GetSharedMaterialAt(0) : null;
            RendererRegistry.renderingLayers[index] = r.renderingLayerMask;
        }
        else
        {
            slot.mesh = null;
            slot.meshVersion = 0;
            RendererRegistry.soleMaterials[index] = null;
        }
        slot.state = state;
    }

    private static bool OnLayer(int layer, uint cullingMask) => (uint)layer < 32 && (cullingMask & (1u << layer)) != 0;

    /// <summary>Sends "OnWillRenderObject" for the visible list, then drops the renderers the receivers took out of the registry.</summary>
    private static void NotifyVisible(CullingData data, Camera camera)
    {
        var version = RendererRegistry.Version;
        var visible = data.renderers;
        var count = data.rendererCount;
        for (var i = 0; i < count; i++)
        {
            var r = visible[i];
            // The flag is from the cull; a receiver earlier in the list may have changed this renderer since.
            if (r.registryIndex >= 0 && (RendererRegistry.slots[r.registryIndex].state & (CullSlot.WillRender | CullSlot.Dirty)) != 0)
                r.NotifyWillRender(camera);
        }
        if (version == RendererRegistry.Version)
            return;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var r = visible[i];
            if (r.registryIndex >= 0 && Object.IsAlive(r))
            {
                data.indices[kept] = data.indices[i];
                visible[kept++] = r;
            }
        }
        Array.Clear(visible, kept, count - kept);
        data.rendererCount = kept;
    }

    private void EnsureCullScratch(int count)
    {
        // Rounded up to whole vectors, so the box test needs no scalar tail (the registry's arrays are as long).
        var width = Vector<float>.Count;
        var needed = (count + width - 1) / width * width;
        if (slotState.Length < needed)
            slotState = new byte[Math.Max(needed, slotState.Length * 2)];
    }

    /// <summary>
    /// Marks the candidate slots whose box lies wholly outside a plane as skipped: the box is outside when
    /// n·c + d + |n|·e &lt; 0, the same sum (in the same order) as <see cref="FrustumPlanes.Intersects(ReadOnlySpan{Plane}, in Bounds)"/>.
    /// </summary>
    private void TestBoxes(ReadOnlySpan<Plane> planes, int count)
    {
        var width = Vector<float>.Count;
        var planeCount = planes.Length;
        Span<float> coefficients = stackalloc float[ScriptableCullingParameters.maximumCullingPlaneCount * 7];
        for (var p = 0; p < planeCount; p++)
        {
            var n = planes[p].normal;
            coefficients[p * 7] = n.X;
            coefficients[p * 7 + 1] = n.Y;
            coefficients[p * 7 + 2] = n.Z;
            coefficients[p * 7 + 3] = planes[p].distance;
            coefficients[p * 7 + 4] = MathF.Abs(n.X);
            coefficients[p * 7 + 5] = MathF.Abs(n.Y);
            coefficients[p * 7 + 6] = MathF.Abs(n.Z);
        }
        var cx = RendererRegistry.centerX.AsSpan();
        var cy = RendererRegistry.centerY.AsSpan();
        var cz = RendererRegistry.centerZ.AsSpan();
        var ex = RendererRegistry.extentX.AsSpan();
        var ey = RendererRegistry.extentY.AsSpan();
        var ez = RendererRegistry.extentZ.AsSpan();
        for (var i = 0; i < count; i += width)
        {
            var x = new Vector<float>(cx[i..]);
            var y = new Vector<float>(cy[i..]);
            var z = new Vector<float>(cz[i..]);
            var sx = new Vector<float>(ex[i..]);
            var sy = new Vector<float>(ey[i..]);
            var sz = new Vector<float>(ez[i..]);
            var outside = Vector<int>.Zero;
            for (var p = 0; p < planeCount; p++)
            {
                var k = coefficients.Slice(p * 7, 7);
                var dot = new Vector<float>(k[0]) * x + new Vector<float>(k[1]) * y + new Vector<float>(k[2]) * z;
                var reach = new Vector<float>(k[4]) * sx + new Vector<float>(k[5]) * sy + new Vector<float>(k[6]) * sz;
                outside |= Vector.LessThan(dot + new Vector<float>(k[3]) + reach, Vector<float>.Zero);
            }
            if (outside == Vector<int>.Zero)
                continue;
            var end = Math.Min(width, count - i);
            for (var j = 0; j < end; j++)
                if (outside[j] != 0)
                    slotState[i + j] = SlotSkipped;
        }
    }

    private static bool HasLayerDistances(in ScriptableCullingParameters parameters)
    {
        for (var layer = 0; layer < ScriptableCullingParameters.layerCount; layer++)
            if (parameters.GetLayerCullingDistance(layer) > 0f)
                return true;
        return false;
    }

    /// <summary>Enabled, not forced off, on a culled layer, in some rendering layer, with something to draw.</summary>
    internal static bool IsDrawable(Renderer r, uint cullingMask)
    {
        if (!Object.IsAlive(r) || !r.enabled || r.forceRenderingOff || r.renderingLayerMask == 0)
            return false;
        var layer = r.gameObjectLayer;
        if ((uint)layer >= 32 || (cullingMask & (1u << layer)) == 0)
            return false;
        return r.MaterialCount > 0 && r.HasDrawMesh;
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
            ReflectionProbePicking.InsertByImportance(probeScratch, ReflectionProbePicking.Describe(probe));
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
