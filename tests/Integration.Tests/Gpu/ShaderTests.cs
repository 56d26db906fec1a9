/*
 * Checks how shader source becomes GL programs and which values a draw uses: passes and keyword
 * variants, warm-up, compile errors, the priority of property sources, and render state taken from
 * material floats. Some tests ask the device for program handles or its program count, where
 * handle 0 means that compiling failed. Others draw a quad through GpuKit and compare a pixel. The
 * device is shared with other tests, so program counts are compared with a value taken beforehand.
 * Global shader values and log handlers are static state too, and the tests that touch them put
 * them back or detach them.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

[Collection(WindowCollection.Name)]
public sealed class ShaderTests
{
    /// <summary>
    /// The #common block gives both passes the _ObjectToClip uniform. Only Forward declares
    /// MAKE_RED, and that variant ignores _Tint, so the colour drawn tells which variant ran.
    /// DepthOnly masks out all colour writes.
    /// </summary>
    private const string TwoPasses = """
        #shader Test/TwoPasses
        #properties
        _Tint Color 1 1 1 1
        #common
        uniform mat4 _ObjectToClip;
        #pass Forward
        #tags LightMode=Forward
        #state Cull Off
        #pragma multi_compile _ MAKE_RED
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
        #fragment
        uniform vec4 _Tint;
        out vec4 fragColor;
        void main()
        {
        #ifdef MAKE_RED
            fragColor = vec4(1.0, 0.0, 0.0, 1.0);
        #else
            fragColor = _Tint;
        #endif
        }
        #pass DepthOnly
        #tags LightMode=DepthOnly
        #state ColorMask 0
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
        #fragment
        void main() { }
        """;

    private readonly WindowFixture fixture;

    public ShaderTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void PassesCompileAndKeywordVariantsAreDifferentPrograms()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var shader = Shader.FromSource(TwoPasses);
            var forward = shader.FindPass("Forward");
            var depthOnly = shader.FindPass("DepthOnly");
            // Pass indices follow the order in the source, and a name that is not there gives -1
            // from the shader and the material alike.
            Assert.Equal((0, 1), (forward, depthOnly));
            Assert.Equal(-1, shader.FindPass("ShadowCaster"));
            Assert.Equal(-1, new Material(shader).FindPass("ShadowCaster"));

            var plain = fixture.Device.GetProgramHandle(shader, forward);
            var red = fixture.Device.GetProgramHandle(shader, forward, "MAKE_RED");
            var depth = fixture.Device.GetProgramHandle(shader, depthOnly);
            Assert.NotEqual(0u, plain);
            Assert.NotEqual(0u, red);
            Assert.NotEqual(0u, depth);
            Assert.NotEqual(plain, red);
            // Asking again for the same pass and keywords must return the program already built,
            // not a second one.
            Assert.Equal(plain, fixture.Device.GetProgramHandle(shader, forward));

            // The keyword reaches the variant a material draws with.
            var target = GpuKit.Target("Variants");
            var material = new Material(shader);
            material.SetColor("_Tint", Color.green);
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, GpuKit.Quad(), material, pass: forward), 160, 90, 0, 255, 0);
            // _Tint is still green here, so red can come only from the MAKE_RED variant.
            // DrawAndRead clears to black before each draw, so nothing carries over from the
            // previous one.
            material.EnableKeyword("MAKE_RED");
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, GpuKit.Quad(), material, pass: forward), 160, 90, 255, 0, 0);
            // The depth-only pass writes no colour.
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, GpuKit.Quad(), material, pass: depthOnly), 160, 90, 0, 0, 0);
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void WarmingFromAVariantCollectionCompilesTheListedVariantsBeforeAnyDraw()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // The constant holds the name once, in its #shader line, so only the shader's name
            // changes and the passes stay the same.
            var shader = Shader.FromSource(TwoPasses.Replace("Test/TwoPasses", "Test/Warmed"));
            var collection = ScriptableObject.CreateInstance<ShaderVariantCollection>();
            collection.variants.Add(new ShaderVariantCollection.ShaderVariant { shader = shader, pass = "Forward", keywords = ["MAKE_RED"] });
            collection.variants.Add(new ShaderVariantCollection.ShaderVariant { shader = shader, pass = "DepthOnly" });
            // Taken before warming, because programs from other shaders may already be counted.
            var before = fixture.Device.ProgramCount;

            ShaderWarmup.WarmupShaderFromCollection(collection, shader, default);
            // Two entries give two programs: Forward with MAKE_RED, and DepthOnly without
            // keywords. Forward without the keyword is not listed, so compiling it as well would
            // make the count one too high.
            Assert.Equal(before + 2, fixture.Device.ProgramCount);

            // The warmed programs are the ones a draw would take: asking again compiles nothing.
            fixture.Device.GetProgramHandle(shader, shader.FindPass("Forward"), "MAKE_RED");
            fixture.Device.GetProgramHandle(shader, shader.FindPass("DepthOnly"));
            Assert.Equal(before + 2, fixture.Device.ProgramCount);
        });
    }

    [Fact]
    public void CompileErrorsAreLoggedWithTheShaderAndItsSourceLine()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // The vertex stage is valid, so the error has to name the fragment stage. The bad
            // statement is the fourth line after #fragment but the ninth of the whole source, so
            // the reported number must be mapped back to the full text.
            var shader = Shader.FromSource("""
                #shader Test/Broken
                #pass Broken
                #vertex
                void main() { gl_Position = vec4(0.0); }
                #fragment
                out vec4 fragColor;
                void main()
                {
                    fragColor = undefinedThing;
                }
                """);
            var errors = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                    errors.Add(message);
            }
            // The handler must be attached before GetProgramHandle, since that call compiles the
            // shader and logs the error. The event is static, so the finally block detaches the
            // handler even when the assertion throws; otherwise it would go on collecting messages
            // from later tests.
            Debug.logMessageReceived += OnLog;
            try
            {
                Assert.Equal(0u, fixture.Device.GetProgramHandle(shader, 0));
            }
            finally
            {
                Debug.logMessageReceived -= OnLog;
            }
            // Exactly one logged error may name this shader; errors about anything else are
            // ignored.
            var error = Assert.Single(errors, e => e.Contains("Test/Broken", StringComparison.Ordinal));
            Assert.Contains("fragment", error, StringComparison.Ordinal);
            // Line 9 of the shader file is "fragColor = undefinedThing;".
            Assert.Contains("source line 9", error, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void PropertyBlockWinsOverMaterialWhichWinsOverGlobal()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var id = Shader.PropertyToID("_LayeredTint");
            // There is no #properties block, so no default for _LayeredTint is declared, and the
            // first draw has only the global to take its colour from.
            var shader = Shader.FromSource("""
                #shader Test/Layered
                #pass Unlit
                #state Cull Off
                #vertex
                layout(location = 0) in vec3 inPosition;
                void main() { gl_Position = vec4(inPosition, 1.0); }
                #fragment
                uniform vec4 _LayeredTint;
                out vec4 fragColor;
                void main() { fragColor = _LayeredTint; }
                """);
            var target = GpuKit.Target("Layered");
            var material = new Material(shader);
            var quad = GpuKit.Quad();
            Shader.SetGlobalColor(id, Color.red);
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, quad, material), 160, 90, 255, 0, 0);
            // Each step adds a layer and leaves the lower ones set, so every draw shows which
            // source wins and not merely which one is present.
            material.SetColor(id, Color.green);
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, quad, material), 160, 90, 0, 255, 0);
            var block = new MaterialPropertyBlock();
            block.SetColor(id, Color.blue);
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, quad, material, block), 160, 90, 0, 0, 255);
            // Without the block the material's value is back.
            GpuKit.AssertPixel(GpuKit.DrawAndRead(target, quad, material), 160, 90, 0, 255, 0);
            // The global value outlives this test, so it is not left red.
            Shader.SetGlobalColor(id, Color.black);
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void StencilAndBlendComeFromMaterialFloats()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // A name in square brackets is looked up among the material's floats at draw time, so
            // one shader serves both materials below. TintShader's #properties declare only _Tint,
            // so each material sets all six floats itself.
            const string state = """
                #state Blend [_SrcBlend] [_DstBlend]
                #state ColorMask [_ColorMask]
                #state Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp]
                """;
            var shader = GpuKit.TintShader("Test/StencilTint", state);
            // GpuKit.Target has no depth buffer by default; asking for 24 bits provides the
            // depth-stencil storage this test needs.
            var target = GpuKit.Target("Stencil", depth: 24);
            // The mask writes 1 into the stencil of the left half and no colour.
            var mask = new Material(shader);
            mask.SetFloat("_ColorMask", 0);
            mask.SetFloat("_Stencil", 1);
            mask.SetFloat("_StencilComp", (float)CompareFunction.Always);
            mask.SetFloat("_StencilOp", (float)StencilOp.Replace);
            mask.SetFloat("_SrcBlend", (float)BlendMode.One);
            mask.SetFloat("_DstBlend", (float)BlendMode.Zero);
            // The masked draw covers everything but passes only where the stencil is 1, adding its colour.
            var masked = new Material(shader);
            masked.SetColor("_Tint", new Color(0f, 0.5f, 0f, 1f));
            masked.SetFloat("_ColorMask", 15);
            masked.SetFloat("_Stencil", 1);
            masked.SetFloat("_StencilComp", (float)CompareFunction.Equal);
            masked.SetFloat("_StencilOp", (float)StencilOp.Keep);
            // One and One add the new colour to what is already there, so the red of the clear
            // survives beside the green.
            masked.SetFloat("_SrcBlend", (float)BlendMode.One);
            masked.SetFloat("_DstBlend", (float)BlendMode.One);
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, new Color(0.5f, 0f, 0f, 1f));
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            // The mask must be drawn first, because the second draw compares against the stencil
            // it leaves behind.
            cmd.DrawMesh(GpuKit.Quad(-1, -1, 0, 1), Matrix4x4.Identity, mask);
            cmd.DrawMesh(GpuKit.Quad(), Matrix4x4.Identity, masked);
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(target);
            // On the left the stencil is 1, so 0.5 green is added to 0.5 red: (128, 128, 0). On
            // the right the comparison fails and the cleared red stays. Had the mask written
            // colour, its default white tint would have replaced the red and the left would read
            // (255, 255, 255).
            GpuKit.AssertPixel(pixels, 40, 90, 128, 128, 0);
            GpuKit.AssertPixel(pixels, 280, 90, 128, 0, 0);
            Object.DestroyImmediate(target);
        });
    }
}
