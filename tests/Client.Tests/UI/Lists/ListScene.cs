using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.UI.Lists;

/// <summary>
/// A headless runtime with an overlay canvas and a 200 x 200 scroll view whose viewport fills it. Lists are added to
/// the scroll view; cells come from <see cref="MakeCell"/> and are counted in and out. Frames step by <see cref="Delta"/>.
/// </summary>
internal sealed class ListScene : IDisposable
{
    public const float Delta = 0.1f;

    public const float ViewSize = 200f;

    public ListScene()
    {
        Host = new HeadlessHost { FrameDelta = Delta };
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var view = new GameObject("Scroll View");
        var viewRect = view.AddComponent<RectTransform>();
        viewRect.SetParent(canvasObject.transform, false);
        viewRect.sizeDelta = new Vector2(ViewSize, ViewSize);
        Viewport = new GameObject("Viewport").AddComponent<RectTransform>();
        Viewport.SetParent(viewRect, false);
        Viewport.anchorMin = Vector2.Zero;
        Viewport.anchorMax = Vector2.One;
        Viewport.sizeDelta = Vector2.Zero;
        Content = new GameObject("Content").AddComponent<RectTransform>();
        Content.SetParent(Viewport, false);
        Scroll = view.AddComponent<ScrollRect>();
        Scroll.viewport = Viewport;
        Scroll.content = Content;
        Scroll.inertia = false;
        Scroll.movementType = ScrollRect.MovementType.Clamped;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ScrollRect Scroll { get; }

    public RectTransform Viewport { get; }

    public RectTransform Content { get; }

    /// <summary>Indices handed out by the cell delegate, in order.</summary>
    public List<int> Made { get; } = [];

    /// <summary>Indices handed back by the recycle delegate, in order.</summary>
    public List<int> Recycled { get; } = [];

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Puts <paramref name="list"/>'s delegates on a list of <paramref name="count"/> counted cells.</summary>
    public T Wire<T>(T list, Func<int> count) where T : Vorlune.ListView
    {
        list.CellCountDel = () => count();
        list.GetCellDel = MakeCell;
        list.RecycleCellDel = (index, go) =>
        {
            Recycled.Add(index);
            go.SetActive(false);
        };
        return list;
    }

    public T Add<T>() where T : Vorlune.ListView => Scroll.gameObject.AddComponent<T>();

    public GameObject MakeCell(int index)
    {
        Made.Add(index);
        var go = new GameObject("Cell " + index);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>The data indices of <paramref name="list"/>'s cells, read from the names <see cref="MakeCell"/> gives.</summary>
    public static int[] Indices(Vorlune.ListView list) => list.ActiveCells.Select(c => int.Parse(c.name["Cell ".Length..])).ToArray();

    public void Dispose() => Host.Dispose();
}
