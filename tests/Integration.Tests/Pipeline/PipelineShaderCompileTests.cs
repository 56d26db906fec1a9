/*
 * Loads a shader file, checks the names of its passes and asks the GL device for a program for
 * every pair of pass and keyword set. Errors reach the test in two ways, as a program handle of 0
 * and as messages collected from the engine's log, and either one fails it. Nothing is drawn, so
 * the test says nothing about the picture a shader gives.
 */
using Engine;
using Engine.Sdl;

namespace Integration.Tests.Pipeline;

/// <summary>Every variant of every pass of the client pipeline's shaders compiles and links on the real device.</summary>
[Collection(WindowCollection.Name)]
public sealed class PipelineShaderCompileTests
{
    private readonly WindowFixture fixture;

    public PipelineShaderCompileTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData("pbr_lit.shader", "Forward", "DepthOnly", "ShadowCaster", "MotionVectors", "HighQualityShadows", "PlanarShadow")]
    [InlineData("phong_lit.shader", "MapPhongForward", "RolePhongForward", "DepthOnly", "ShadowCaster", "MotionVectors", "HighQualityShadows", "PlanarShadow")]
    [InlineData("projector.shader", "Projector")]
    [InlineData("projector_shadow_caster.shader", "ShadowCaster")]
    [InlineData("projector_shadow_receive.shader", "ShadowReceive")]
    [InlineData("role_occlusion.shader", "RoleOcclusion")]
    [InlineData("unlit.shader", "UnlitForward")]
    [InlineData("actor.shader", "Forward", "DepthOnly", "ShadowCaster", "MotionVectors", "HighQualityShadows", "PlanarShadow")]
    [InlineData("blend_blit.shader", "BlendBlit")]
    // The sample actors' shader, in their own bundle.
    [InlineData("../../actors/actor.shader", "ActorForward", "DepthOnly", "ShadowCaster", "MotionVectors", "HighQualityShadows", "PlanarShadow")]
    public void Every_pass_variant_compiles(string file, params string[] passes)
    {
        fixture.Invoke(() =>
        {
            // GetProgramHandle is called on the GL device type, hence the cast.
            var device = (GlGraphicsDevice)fixture.Device;
            var log = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type is LogType.Error or LogType.Exception)
                    log.Add(message);
            }
            // Subscribed before the shader is loaded, so errors logged during loading count as
            // well.
            Application.logMessageReceived += OnLog;
            // A leading "../" selects another bundle: "../../actors/actor.shader" becomes the file
            // "actor.shader" in the folder "bundles/actors".
            var shader = file.StartsWith("../", StringComparison.Ordinal)
                ? PipelineShaders.Load(Path.GetFileName(file), Path.Combine("bundles", Path.GetFileName(Path.GetDirectoryName(file))!))
                : PipelineShaders.Load(file);
            try
            {
                // Compares names, number and order, so a pass added to a shader or moved within it
                // must be changed in the InlineData too.
                Assert.Equal(passes, Enumerable.Range(0, shader.passCount).Select(p => shader.GetPass(p).name));
                // The shadow keywords as the pipeline switches them: the main light alone, with cascades, soft and pixel
                // shadows, with the additional lights' atlas, and with the high-quality actor shadows.
                string[][] variants = [[], ["LIGHTMAP_ON"], ["INSTANCING_ON"], ["INSTANCING_ON", "LIGHTMAP_ON"], ["_MAIN_LIGHT_SHADOWS"],
                    ["_ENABLE_PIXEL_SHAODW", "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_CASCADE", "_SHADOWS_SOFT"],
                    ["_ADDITIONAL_LIGHT_SHADOWS", "INSTANCING_ON", "LIGHTMAP_ON", "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_CASCADE"],
                    ["_ADDITIONAL_LIGHT_SHADOWS", "_SHADOWS_SOFT"], ["_HIGH_QUALITY_SHADOWS_ON"],
                    ["_HIGH_QUALITY_SHADOWS_ON", "_MAIN_LIGHT_SHADOWS", "LIGHTMAP_ON"]];
                // Ten keyword sets per pass: the six passes of pbr_lit.shader make 60 programs.
                // The message names pass and keywords and adds the log so far.
                for (var p = 0; p < shader.passCount; p++)
                    foreach (var keywords in variants)
                        Assert.True(device.GetProgramHandle(shader, p, keywords) != 0, $"{shader.GetPass(p).name} [{string.Join(' ', keywords)}]: {string.Join('\n', log)}");
                // Catches errors that were logged although the handle was not 0.
                Assert.Empty(log);
            }
            finally
            {
                // The event is static and outlives the test; a handler left on it would go on
                // collecting messages from later tests.
                Application.logMessageReceived -= OnLog;
                Engine.Object.DestroyImmediate(shader);
            }
        });
    }
}
