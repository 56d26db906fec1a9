/*
 * Draws a light's shadow casters and a camera's sky for the render pipeline. Both entry points
 * throw outside a frame and hand a cached delegate to Run, which invokes it inside the command
 * executor. The delegates take no arguments of their own, so their input travels through fields
 * that are set just before the run and cleared in a finally block. Shadow drawing fills the shared
 * item arrays, has SortItems leave the draw order, then runs DrawItems over them.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class RenderContextCore
{
    private static readonly ShaderTagId shadowCasterTag = new("ShadowCaster");

    private Action<CommandExecutor>? drawSky;
    private Material? skyMaterial;

    public void DrawShadows(in ShadowDrawingSettings settings)
    {
        ThrowIfOutsideFrame();
        var data = settings.cullingResults.Data;
        // The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is
        // past any array length.
        if ((uint)settings.lightIndex >= (uint)data.visibleLights.Length)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.lightIndex, $"The culling results have {data.visibleLights.Length} visible lights.");
        ref readonly var light = ref data.visibleLights[settings.lightIndex];
        if (!Object.IsAlive(light.light) || light.light.shadows == LightShadows.None)
            return;
        var started = Stopwatch.GetTimestamp();
        itemCount = 0;
        gatheredCount = 0;
        var sequence = 0;
        for (var i = 0; i < data.casterCount; i++)
        {
            var r = data.casters[i];
            if (!Object.IsAlive(r) || !ShadowCulling.InReach(data, light, r) || !ShadowCulling.InSplit(settings.splitData, light, r.bounds))
                continue;
            if (settings.useRenderingLayerMaskTest && (r.renderingLayerMask & light.light.renderingLayerMask) == 0)
                continue;
            // The drawn mesh (a skinned pose) is only current once the renderer was prepared for this frame.
            Prepare(r);
            var mesh = r.DrawMesh;
            if (mesh is null || !Object.IsAlive(mesh) || mesh.subMeshCount == 0)
                continue;
            // Stays -1 until a slot yields a usable caster pass, so a renderer is added to the
            // gathered list at most once, and not at all when none of its materials casts.
            var gatheredAt = -1;
            for (var slot = 0; slot < r.MaterialCount; slot++)
            {
                var material = r.GetSharedMaterialAt(slot);
                if (!Object.IsAlive(material) || material.shader is not { } shader)
                    continue;
                var pass = FindPass(shader, shadowCasterTag);
                if (pass < 0 || !material.IsPassEnabled(pass))
                    continue;
                if (gatheredAt < 0)
                    gatheredAt = AddGathered(r, mesh, r.registryIndex >= 0 && IsFresh(RendererRegistry.slots[r.registryIndex]));
                // Slots beyond the last submesh draw that submesh again: with 2 submeshes, slots
                // 0, 1 and 2 draw 0, 1 and 1.
                Add(new DrawItem
                {
                    renderer = r,
                    material = material,
                    pass = pass,
                    slot = slot,
                    subMesh = Math.Min(slot, mesh.subMeshCount - 1),
                    queue = material.renderQueue,
                    materialKey = material.GetInstanceID(),
                    shaderKey = shader.GetInstanceID(),
                    ownBlock = r.GetBlock(slot),
                    sequence = ++sequence,
                    sortingLayerID = r.sortingLayerID,
                    sortingOrder = r.sortingOrder,
                    rendererPriority = r.rendererPriority,
                    gathered = gatheredAt,
                });
            }
        }
        var collected = Stopwatch.GetTimestamp();
        gatherTicks += collected - started;
        if (itemCount == 0)
        {
            // drawTicks includes gathering, so this early exit must add it; the full path adds the
            // whole span in its finally.
            drawTicks += collected - started;
            return;
        }
        // Sorts by shader, then material, so the items need no distance. A renderer with two
        // casting slots makes SortItems use its comparer, which keeps them in slot order.
        SortItems(SortingCriteria.OptimizeStateChanges);
        sortTicks += Stopwatch.GetTimestamp() - collected;
        drawData = data;
        drawPerObject = PerObjectData.None;
        try
        {
            Run(drawItemsAction ??= DrawItems);
        }
        finally
        {
            drawData = null;
            // Drops the references to renderers, meshes and materials; the count must stay intact
            // until the clear is done.
            Array.Clear(items, 0, itemCount);
            Array.Clear(gathered, 0, gatheredCount);
            itemCount = 0;
            drawTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ThrowIfOutsideFrame();
        if (camera.clearFlags != CameraClearFlags.Skybox)
            return;
        var own = camera.AttachedGameObject?.GetComponent<Skybox>();
        // An enabled Skybox component with a live material overrides the scene's sky; otherwise
        // the scene's is used.
        var sky = own is not null && own.enabled && Object.IsAlive(own.material) ? own.material : RenderSettings.skybox;
        if (!Object.IsAlive(sky) || sky.shader is null || sky.passCount == 0)
            return;
        skyMaterial = sky;
        try
        {
            Run(drawSky ??= DrawSky);
        }
        finally
        {
            skyMaterial = null;
        }
    }

    private void DrawSky(CommandExecutor executor)
    {
        // DrawSkybox sets the material before the run, so it is not null here.
        executor.DrawMesh(BuiltinResources.fullScreenTriangle, Matrix4x4.Identity, skyMaterial!, 0, 0, null);
    }
}
