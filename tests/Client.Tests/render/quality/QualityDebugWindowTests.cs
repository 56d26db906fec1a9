/*
 * Builds an inactive BaseView with a Root child under a GameRoot object, calls the window's create
 * and close operations while GameRoot.Instance is null, and checks that the hierarchy is left as
 * it was.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Render.Quality;

/// <summary>The debug window's operations without the boot component (the window test covers the rest).</summary>
[Collection("Engine")]
public sealed class QualityDebugWindowTests
{
    [Fact]
    public void Without_the_boot_component_neither_operation_touches_the_base_view()
    {
        using var host = new HeadlessHost();
        Assert.Null(GameRoot.Instance);
        var gameRoot = new GameObject("GameRoot");
        var baseView = new GameObject("BaseView");
        baseView.transform.SetParent(gameRoot.transform, false);
        new GameObject("Root").transform.SetParent(baseView.transform, false);
        baseView.SetActive(false);

        QualityDebugWindow.CreateDebugWindow();
        QualityDebugWindow.CloseDebugWindow();

        Assert.Null(gameRoot.transform.Find("BaseView(Clone)"));
        Assert.False(baseView.activeSelf);
        // The true argument includes inactive objects; BaseView is inactive, so a plain search
        // would skip a component added there.
        Assert.Null(baseView.GetComponentInChildren<QualityDebugBehaivor>(true));
    }
}
