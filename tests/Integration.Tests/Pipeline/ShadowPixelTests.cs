/*
 * Renders a cube floating above a ground slab and compares the ground under it with the ground
 * beside it, once for hard and once for soft shadows. Each case renders one scene three times:
 * with shadows, with a ground that receives none and with a light that casts none. The last two
 * show that the darkness comes from the shadow and not from the cube itself.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Integration.Tests.Pipeline;

/// <summary>The built-in pipeline's main-light shadow map, seen on the ground under a cube.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowPixelTests
{
    private readonly WindowFixture fixture;

    public ShadowPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Theory]
    [InlineData(LightShadows.Hard)]
    [InlineData(LightShadows.Soft)]
    public void TheGroundUnderACubeIsDarkerThanBesideIt(LightShadows shadows)
    {
        fixture.Invoke(() =>
        {
            // A global setting, so it is saved here and written back in the finally block.
            var distance = QualitySettings.shadowDistance;
            QualitySettings.shadowDistance = 20f;
            try
            {
                using var kit = new PipelineKit(fixture);
                // The camera looks down at the ground from the front; it sees under the cube to the shadow below it.
                kit.Camera.transform.position = new Vector3(0, 3, -6);
                // The tangent of 26.57° is 0.5, so from (0, 3, -6) the camera aims at the origin.
                kit.Camera.transform.eulerAngles = new Vector3(26.57f, 0, 0);
                kit.Camera.farClipPlane = 50f;
                var ground = PipelineKit.Object3D("Ground", PipelineKit.Box(new Vector3(10, 0.2f, 10)), new Vector3(0, -0.1f, 0), Lit(Color.white));
                PipelineKit.Object3D("Cube", PipelineKit.Box(Vector3.One), new Vector3(0, 1, 0), Lit(Color.white));
                var sun = new GameObject("Sun");
                // The sun shines straight down, so the shadow spans -0.5 to 0.5 in x and z. The
                // point at z = -0.25 is inside it, the one at x = 1.5 a full unit outside.
                sun.transform.eulerAngles = new Vector3(90, 0, 0);
                var light = sun.AddComponent<Light>();
                light.type = LightType.Directional;
                light.shadows = shadows;

                var pixels = kit.RenderBuiltin();
                PipelineKit.SaveArtefact(pixels, "pipeline-shadow-" + shadows);
                var under = kit.At(pixels, new Vector3(0, 0, -0.25f));
                var beside = kit.At(pixels, new Vector3(1.5f, 0, -0.25f));
                // Lit ground is near white; in shadow only the ambient light is left, well under half of it.
                Assert.True(beside.R > 200, $"the lit ground is ({beside.R}, {beside.G}, {beside.B})");
                Assert.True(under.R < beside.R / 2, $"under the cube ({under.R}, {under.G}, {under.B}) is not darker than beside it ({beside.R}, {beside.G}, {beside.B})");

                ground.receiveShadows = false;
                var unreceived = kit.At(kit.RenderBuiltin(), new Vector3(0, 0, -0.25f));
                Assert.True(unreceived.R > 200, $"ground that receives no shadows is ({unreceived.R}, {unreceived.G}, {unreceived.B}) under the cube");

                // Receiving is switched back on first, so that the light's setting is the only
                // change from the dark frame.
                ground.receiveShadows = true;
                light.shadows = LightShadows.None;
                var unshadowed = kit.At(kit.RenderBuiltin(), new Vector3(0, 0, -0.25f));
                Assert.True(unshadowed.R > 200, $"without shadows the ground under the cube is ({unshadowed.R}, {unshadowed.G}, {unshadowed.B})");
            }
            finally
            {
                QualitySettings.shadowDistance = distance;
            }
        });
    }

    private static Material Lit(Color color) => new(ForwardShaders.lit) { color = color };
}
