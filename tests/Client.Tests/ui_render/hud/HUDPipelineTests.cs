using System.Numerics;
using Client.Tests.Render;
using Engine;

namespace Client.Tests.UiRender.Hud;

/// <summary>HUD graphics in a real pipeline frame on the recording device: rebuilt by the HUD step, drawn by the UI camera.</summary>
[Collection("Engine")]
public sealed class HUDPipelineTests : IDisposable
{
    private readonly PipelineFrame frame = new();

    public void Dispose()
    {
        HUDUIFollow.Instance.Dispose();
        HUDContext.Instance.Dispose();
        frame.Dispose();
    }

    [Fact]
    public void The_ui_camera_draws_a_hud_image_that_follows_a_world_target()
    {
        var resources = frame.Add(ScriptableObject.CreateInstance<Tev.Rendering.SRP.PipelineResources>());
        resources.defaultMaterials.uiHUDDefault = frame.Add(new Material(Shader.FromSource(TestShaders.White("Test/HUD").Replace("#pass", "#tags Queue=Transparent\n#pass"))));
        frame.asset.builtinResources = resources;
        var ui = LayerMask.NameToLayer("UI");
        frame.Camera();
        var uiCamera = frame.Camera("UI Camera", "UICamera");
        uiCamera.transform.position = new Vector3(0f, -500f, 0f);
        uiCamera.clearFlags = CameraClearFlags.Depth;
        uiCamera.cullingMask = 1 << ui;
        var target = frame.Object("Target", new Vector3(1f, 0.5f, 10f));
        var go = frame.Object("Badge", new Vector3(0f, -500f, 10f));
        go.layer = ui;
        go.AddComponent<RectTransform>();
        go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var follow = go.AddComponent<Vorlune.UIFollowTarget>();
        follow.target = target.transform;
        var image = go.AddComponent<HUDImage>();

        frame.Step(2);

        var draws = frame.Device.Draws.Where(d => d.Material.shader?.name == "Test/HUD").ToList();
        Assert.NotEmpty(draws);
        Assert.Same(image.HUDMeshFilter.sharedMesh, draws[^1].Mesh);
        // Main and UI camera share their projection: the badge sits where the target is seen, 10 units before the UI camera.
        Assert.Equal(1f, go.transform.position.X, 1e-3f);
        Assert.Equal(-499.5f, go.transform.position.Y, 1e-3f);
    }
}
