using System.Numerics;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.Pvs;

/// <summary>A headless host with a main camera, and visibility sets and groups of plain mesh renderers built in code.</summary>
internal sealed class ScenePVSWorld : IDisposable
{
    public ScenePVSWorld()
    {
        SceneRendererRenderingStateManager.ResetForTests();
        ScenePVSManager.ResetForTests();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = go.AddComponent<Camera>();
    }

    public HeadlessHost Host { get; } = new();

    public Camera Camera { get; }

    /// <summary>A group of <paramref name="renderers"/> mesh renderers (none gives a group without renderers).</summary>
    public ScenePVSRendererGroup Group(int index, int renderers = 1)
    {
        var go = new GameObject($"group {index}");
        var group = go.AddComponent<ScenePVSRendererGroup>();
        group.groupIndex = index;
        group.renderers = Enumerable.Range(0, renderers)
            .Select(i => (Renderer?)new GameObject($"group {index} renderer {i}").AddComponent<MeshRenderer>()).ToArray();
        return group;
    }

    /// <summary>
    /// A set over the box from <paramref name="min"/> cut into cells of (10, 20, 10), cx × cy × cz of them, every cell
    /// baked, each group visible from no cell until a test sets bits; added to an object of its own unless told not to.
    /// </summary>
    public ScenePVS Set(Vector3 min, int cx, int cy, int cz, ScenePVSRendererGroup[] groups, bool enabled = true)
    {
        var go = new GameObject("PVS");
        go.SetActive(enabled);
        var pvs = go.AddComponent<ScenePVS>();
        var size = new Vector3(cx * 10, cy * 20, cz * 10);
        pvs.bounds = new Bounds(min + size / 2, size);
        var cells = cx * cy * cz;
        var flags = new byte[(cells + 7) / 8];
        for (var i = 0; i < cells; i++)
            flags[i / 8] |= (byte)(1 << (i % 8));
        pvs.scenePVSCellsBakeFlags = flags;
        pvs.scenePVSCellsBakeCount = cells;
        pvs.visibleFlags = new byte[(cells * groups.Length + 7) / 8];
        pvs.scenePVSRendererGroups = groups;
        return pvs;
    }

    /// <summary>Sets or clears group <paramref name="group"/>'s bit for the cell of bake index <paramref name="bakeIndex"/>.</summary>
    public static void SetBit(ScenePVS pvs, int bakeIndex, int group, bool visible)
    {
        var bit = bakeIndex + group * pvs.scenePVSCellsBakeCount;
        if (visible)
            pvs.visibleFlags![bit / 8] |= (byte)(1 << (bit % 8));
        else
            pvs.visibleFlags![bit / 8] &= (byte)~(1 << (bit % 8));
    }

    public static bool AllHidden(ScenePVSRendererGroup group) => group.renderers!.All(r => r!.forceRenderingOff);

    public void Dispose()
    {
        Host.Dispose();
        SceneRendererRenderingStateManager.ResetForTests();
        ScenePVSManager.ResetForTests();
    }
}
