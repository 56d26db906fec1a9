/*
 * Turns the main camera's depth map into two plain colours and reads them back from a screenshot.
 * The test packs a flat shader, a full-screen shader that samples the depth map, two materials and
 * two meshes. The start script loads them and submits both meshes each frame: a square in front of
 * the camera and a screen-filling quad. Red then means that something was drawn into the depth map
 * at that pixel, and green means the far plane or no map at all. The test checks one pixel on the
 * square and one beside it.
 */
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>The shipped client pipeline giving the main camera its depth map, seen by an effect of the start script in the real Player.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerDepthMapTests : IDisposable
{
    /// <summary>
    /// Holds the content, the package and the screenshot, so the picture has to be read before the
    /// test ends and disposes it.
    /// </summary>
    private readonly TempPackage package = new();

    public PlayerDepthMapTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Both shaders are loaded before the materials, which refer to them by shader name. The flat
    /// shader is in the Geometry queue and the view shader in Transparent, so the view is drawn
    /// over the white square. The quad's vertices go straight to clip space and cover the screen
    /// wherever the camera stands; its uv maps -1..1 to 0..1, so each pixel samples the depth at
    /// its own place.
    /// </summary>
    [Fact]
    public async Task A_full_screen_effect_reads_the_main_cameras_depth_map_after_the_opaque_objects()
    {
        package.WithClientPipelineBoot();
        package.WriteContent("bundles/depthview/bundle.json", """{ "name": "depthview" }""");
        package.WriteContent("bundles/depthview/flat.shader", """
            #shader Test/Flat
            #tags Queue=Geometry
            #pass Flat
            #vertex
            layout(location = 0) in vec3 inPosition;
            uniform mat4 _ObjectToClip;
            void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
            #fragment
            out vec4 fragColor;
            void main() { fragColor = vec4(1.0); }
            #pass DepthOnly
            #tags LightMode=DepthOnly
            #vertex
            layout(location = 0) in vec3 inPosition;
            uniform mat4 _ObjectToClip;
            void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
            #fragment
            void main() { }
            """);
        // The shipped Perfect tier's occlusion asks for the depth pre-pass, which draws the square's depth-only pass.
        // Red where the depth map holds something nearer than the far plane, green where it holds the far plane (or
        // where there is no depth map: the sampler then reads its white default).
        package.WriteContent("bundles/depthview/depth_view.shader", """
            #shader Test/DepthView
            #tags Queue=Transparent
            #pass View
            #state ZTest Always
            #state ZWrite Off
            #state Cull Off
            #vertex
            layout(location = 0) in vec3 inPosition;
            out vec2 uv;
            void main() { uv = inPosition.xy * 0.5 + 0.5; gl_Position = vec4(inPosition.xy, 0.0, 1.0); }
            #fragment
            uniform sampler2D _CameraDepthTexture;
            in vec2 uv;
            out vec4 fragColor;
            void main() { fragColor = texture(_CameraDepthTexture, uv).r < 0.999 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(0.0, 1.0, 0.0, 1.0); }
            """);
        package.WriteContent("bundles/depthview/flat.mat.json", """{ "shader": "Test/Flat" }""");
        package.WriteContent("bundles/depthview/depth_view.mat.json", """{ "shader": "Test/DepthView" }""");
        package.WriteContent("bundles/depthview/screen.mesh.json", """{ "vertices": [[-1, -1, 0], [-1, 1, 0], [1, 1, 0], [1, -1, 0]], "triangles": [0, 1, 2, 2, 3, 0] }""");
        package.WriteContent("bundles/depthview/square.mesh.json", """{ "vertices": [[-0.5, -0.5, 0], [-0.5, 0.5, 0], [0.5, 0.5, 0], [0.5, -0.5, 0]], "triangles": [0, 1, 2, 2, 3, 0] }""");
        package.WriteContent("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/depthview%-%x+)")
            local bundle = Engine.AssetBundle.LoadFromFile(root .. "/" .. file)
            bundle:LoadAsset("flat.shader")
            bundle:LoadAsset("depth_view.shader")
            local flat = bundle:LoadAsset("flat.mat")
            local view = bundle:LoadAsset("depth_view.mat")
            local screen = bundle:LoadAsset("screen.mesh")
            local square = bundle:LoadAsset("square.mesh")
            Engine.Camera.main.transform.position = Engine.Vector3.New(0, 0, -3)
            local still = Engine.Quaternion.New(0, 0, 0, 1)
            UpdateBeat:Add(function()
                Engine.Graphics.DrawMesh(square, Engine.Vector3.New(0, 0, 0), still, flat, 0)
                Engine.Graphics.DrawMesh(screen, Engine.Vector3.New(0, 0, 0), still, view, 0)
            end)
            print_log("depth view queued")
            """);
        // Shaders, materials, meshes and script are packed together, so this follows the last of
        // the writes.
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        // Twelve frames are enough because the script sets everything up at start and submits the
        // meshes from then on. The size fixes the sample points: (120, 80) is the middle of
        // 240x160.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "12", "--screenshot", shot, "--size", "240x160"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Logged as the script's last statement, so it shows that each asset load and the camera
        // move before it ran through without an error.
        Assert.Contains("depth view queued", run.Output);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes per pixel, rows from the top: (120, 80) gives (80 × 240 + 120) × 4 =
            // 77280. No vertical flip is needed, as the middle stays in the middle and the corner
            // stays outside the square.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The square covers the middle: its depth is in the map there, the far plane at the corner.
        var centre = At(120, 80);
        // Red needs a real depth value below 0.999. Without a depth map this pixel would be green,
        // and without the full-screen effect the square would be white; both fail on the green
        // limit.
        Assert.True(centre is { R: > 200, G: < 50 }, $"centre {centre}\n{run}");
        var corner = At(3, 3);
        // Guards against a map that reads as near everywhere, which would pass the check at the
        // centre. Here nothing was drawn, so the far plane has to give green.
        Assert.True(corner is { R: < 50, G: > 200 }, $"corner {corner}\n{run}");
    }
}
