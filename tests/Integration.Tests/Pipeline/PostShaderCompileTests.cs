/*
 * Loads each listed shader file into a real GL device and asks for a linked program for every pass
 * and keyword combination. The theory row gives the file, its expected pass count and its keyword
 * sets; the test expands the sets into variants, then requires a non-zero program handle for each.
 * Errors logged from the load onwards are collected, so a failure message can quote them and a
 * variant that links but logs an error still fails.
 */
using Engine;
using Engine.Sdl;

namespace Integration.Tests.Pipeline;

/// <summary>Every keyword variant of every pass of the shipped post shaders compiles and links on the real device.</summary>
[Collection(WindowCollection.Name)]
public sealed class PostShaderCompileTests
{
    private readonly WindowFixture fixture;

    public PostShaderCompileTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData("post_uber.shader", 1, "_BLOOM", "_COLOR_LUT|_USER_COLOR_LUT", "_DISTORTION_WAVE", "_LINEAR_TO_SRGB_CONVERSION")]
    [InlineData("post_color_lut.shader", 1, "_COLOR_LOOKUP", "_WHITE_BALANCE", "_COLOR_ADJUSTMENT", "_TONEMAP_NEUTRAL")]
    [InlineData("post_bloom.shader", 5)]
    [InlineData("post_depth_of_field.shader", 14)]
    [InlineData("post_ambient_occlusion.shader", 5)]
    [InlineData("post_anti_aliasing.shader", 6, "ANTI_ALIASING_QUALITY_LOW|ANTI_ALIASING_QUALITY_MEDIUM")]
    [InlineData("easu.shader", 1)]
    [InlineData("rcas.shader", 1)]
    [InlineData("feature_ssao.shader", 4)]
    [InlineData("feature_blur.shader", 1)]
    [InlineData("feature_distortion_blit.shader", 1)]
    [InlineData("distortion_object.shader", 1)]
    public void Every_pass_and_keyword_variant_compiles(string file, int passes, params string[] keywordSets)
    {
        fixture.Invoke(() =>
        {
            var device = (GlGraphicsDevice)fixture.Device;
            var log = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type is LogType.Error or LogType.Exception)
                    log.Add(message);
            }
            // Subscribed before the load, so errors logged while the shader source is parsed are
            // collected too.
            Application.logMessageReceived += OnLog;
            var shader = PipelineShaders.Load(file);
            try
            {
                Assert.Equal(passes, shader.passCount);
                // Every combination: one keyword (or none) of each set.
                IEnumerable<string[]> variants = [[]];
                // Each pass over a set keeps every variant so far and adds one copy per keyword in
                // the set. "_BLOOM", then "A|B", grows 1 variant to 2, then to 6. With no sets the
                // single empty variant remains.
                foreach (var set in keywordSets)
                    variants = variants.SelectMany(v => set.Split('|').Select(k => v.Append(k).ToArray()).Prepend(v)).ToList();
                // Arguments are evaluated left to right, so the message already includes errors
                // logged by this very handle request.
                for (var p = 0; p < shader.passCount; p++)
                    foreach (var keywords in variants)
                        Assert.True(device.GetProgramHandle(shader, p, keywords) != 0, $"{shader.GetPass(p).name} [{string.Join(' ', keywords)}]: {string.Join('\n', log)}");
                Assert.Empty(log);
            }
            finally
            {
                Application.logMessageReceived -= OnLog;
                Engine.Object.DestroyImmediate(shader);
            }
        });
    }
}
