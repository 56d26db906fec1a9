/*
 * Builds the scene that the curve list and grid tests run in and records what their callbacks
 * report. The constructor starts the host before creating any GameObject, then adds the canvas and
 * steps one frame. List or Grid then makes an inactive cell template and a view object under the
 * canvas, adds scroller, view and facade in that order, and wires the recorders. The recorded
 * lists are shared by all views of a scene, so a test that needs separate records needs separate
 * scenes. Disposing the scene disposes the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using QZScrollView;

namespace Client.Tests.UI.Lists.Curves;

/// <summary>
/// A headless runtime with an overlay canvas and a 200 x 200 curve view (vertical) at its centre. List cells are 200 x
/// 40, grid cells 50 x 40. The callbacks are recorded. Frames step by <see cref="Delta"/>.
/// </summary>
internal sealed class CurveScene : IDisposable
{
    /// <summary>
    /// Seconds per frame; Step(20) therefore advances one second.
    /// </summary>
    public const float Delta = 0.05f;

    public CurveScene()
    {
        Host = new HeadlessHost { FrameDelta = Delta };
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        Canvas = canvas;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameObject Canvas { get; }

    public List<int> Created { get; } = [];

    public List<int> Refreshed { get; } = [];

    public List<int> Selected { get; } = [];

    public void Step(int frames = 1) => Host.Step(frames);

    public (LuaCallQZScrollListView facade, QZScrollListView view) List()
    {
        var template = Template<QZScrollListCell>(new Vector2(200f, 40f));
        var go = View("List");
        go.AddComponent<QZScroller>();
        var view = go.AddComponent<QZScrollListView>();
        view.cellPrefab = template;
        var facade = go.AddComponent<LuaCallQZScrollListView>();
        // The recorders are wired before the facade is handed out, so the first SetDataCount is
        // already recorded. A test may set a callback again to replace its recorder.
        Wire(facade.SetCreateCellCallBack, facade.SetRefreshCellCallBack, facade.SetSelectCellCallBack);
        return (facade, view);
    }

    public (LuaCallQZScrollGridView facade, QZScrollGridView view) Grid()
    {
        var template = Template<QZScrollGridCell>(new Vector2(50f, 40f));
        var go = View("Grid");
        go.AddComponent<QZScroller>();
        var view = go.AddComponent<QZScrollGridView>();
        view.cellPrefab = template;
        // Matches the template's size. Four cells across and five rows down exactly fill the 200 x
        // 200 view, which the expected positions rely on.
        view.cellSize = new Vector2(50f, 40f);
        var facade = go.AddComponent<LuaCallQZScrollGridView>();
        Wire(facade.SetCreateCellCallBack, facade.SetRefreshCellCallBack, facade.SetSelectCellCallBack);
        return (facade, view);
    }

    /// <summary>The cells shown now, by data index, with their local positions.</summary>
    public static Dictionary<int, Transform> Shown(Transform container)
    {
        var shown = new Dictionary<int, Transform>();
        // List cells are found through their generic base class and grid cells through their own
        // type, so one method serves both views. Assigning by index means a repeated index
        // overwrites the earlier entry instead of throwing.
        foreach (var cell in container.GetComponentsInChildren<ScrollViews.ScrollCell<int, QZScrollListContext>>())
            shown[cell.Index] = cell.transform;
        foreach (var cell in container.GetComponentsInChildren<QZScrollGridCell>())
            shown[cell.Index] = cell.transform;
        return shown;
    }

    /// <summary>
    /// Takes the setters as delegates so that both facade types can share it. The callbacks' first
    /// argument is ignored; only the index is recorded.
    /// </summary>
    private void Wire(Action<LuaCallBackDelegate?> create, Action<LuaCallBackDelegate?> refresh, Action<LuaCallBackDelegate?> select)
    {
        create((_, index) => Created.Add(index));
        refresh((_, index) => Refreshed.Add(index));
        select((_, index) => Selected.Add(index));
    }

    private GameObject View(string name)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of preserving the world position, so the
        // rectangle stays centred on the canvas.
        rect.SetParent(Canvas.transform, false);
        rect.sizeDelta = new Vector2(200f, 200f);
        return go;
    }

    private static GameObject Template<T>(Vector2 size) where T : Component
    {
        var template = new GameObject("Cell");
        template.AddComponent<RectTransform>().sizeDelta = size;
        template.AddComponent<T>();
        // The template only serves as the source for cells. It is left inactive and outside the
        // canvas so that it does not act as a cell itself.
        template.SetActive(false);
        return template;
    }

    public void Dispose() => Host.Dispose();
}
