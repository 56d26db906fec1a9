using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.UiRender;

/// <summary>
/// A headless runtime with a root canvas under a canvas scaler (a sorting-order group at <see cref="RootOrder"/>), the
/// UI layer names of the shipped project settings, and a fresh group manager. Main thread.
/// </summary>
internal sealed class UiOrderScene : IDisposable
{
    public const int RootOrder = 100;

    private static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["UI3D"] = 16, ["UI3DEffect"] = 17, ["UIEffect1"] = 18, ["UI3DTerrain"] = 21,
    };

    public UiOrderScene()
    {
        OverrideOrderGroupMgr.Instance.OnGameStop();
        GameLayers.NameToLayer = name => Layers.TryGetValue(name, out var layer) ? layer : -1;
        GameLayers.ForgetCachedIndices();
        Host = new HeadlessHost();
        Root = NewRootCanvas("Panel", RootOrder);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Root { get; }

    public static OverrideOrderGroupMgr Mgr => OverrideOrderGroupMgr.Instance;

    /// <summary>A root canvas (with a canvas scaler) at <paramref name="order"/>.</summary>
    public static Canvas NewRootCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400f, 300f);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A new UI object under <paramref name="parent"/> (the root canvas by default).</summary>
    public GameObject Child(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SetParent(parent ?? Root.transform, false);
        return go;
    }

    /// <summary>An object under <paramref name="parent"/> with a mesh renderer at <paramref name="order"/> drawing <paramref name="material"/>.</summary>
    public static MeshRenderer MeshChild(Transform parent, string name, int order, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sortingOrder = order;
        if (material is not null)
            renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>Runs the group manager's per-frame step <paramref name="frames"/> times, one engine frame each.</summary>
    public void Frames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Mgr.Update();
        }
    }

    public void Dispose()
    {
        OverrideOrderGroupMgr.Instance.OnGameStop();
        Host.Dispose();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
    }
}
