/*
 * Builds a one-scene package from inline text, runs the real Player on it for ten frames and
 * inspects both its log and its screenshot. The start script draws a flat red quad through the
 * main camera on each update beat and renders a second, disabled camera once by hand. The picture
 * proves the queued mesh, while the hand-rendered camera is proved only by the log line that
 * follows its Render call.
 */
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>Queued meshes and cameras rendered by hand, driven by the start script of the real Player in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerCameraExtrasTests : IDisposable
{
    // The screenshot is the 8-bit back buffer: a flat colour may round either way by one step.
    private const int Tolerance = 1;

    /// <summary>
    /// Its Root holds the content tree, and the screenshot is written there too.
    /// </summary>
    private readonly TempPackage package = new();

    /// <summary>
    /// Runs before the test body, because this Player is started without --headless and opens a
    /// window.
    /// </summary>
    public PlayerCameraExtrasTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// The path is relative to the package's content folder, the tree that ContentPacker reads
    /// later. Missing folders are created first, since File.WriteAllText does not make them, and an
    /// existing file is replaced.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(package.Root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public async Task TheStartScriptQueuesAMeshEveryFrameAndRendersACameraByHand()
    {
        Write("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        // The scene has no camera; the start script creates the main one.
        Write("scenes/boot.scene.json", """
            { "format": 1, "settings": { "backgroundColor": [0, 0, 0, 1] }, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        // The script finds the packed file by the pattern "AssetBundle/extras-" plus hex digits,
        // so this name and that pattern must agree.
        Write("bundles/extras/bundle.json", """{ "name": "extras" }""");
        // Unlit and constant in colour, so a covered pixel should be the material's exact red;
        // Cull Off makes the quad's winding irrelevant.
        Write("bundles/extras/flat.shader", """
            #shader Test/Flat
            #properties
            _Color Color 1 1 1 1
            #pass Unlit
            #tags LightMode=Unlit
            #state Cull Off
            #vertex
            layout(location = 0) in vec3 inPosition;
            uniform mat4 _ObjectToClip;
            void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
            #fragment
            uniform vec4 _Color;
            out vec4 fragColor;
            void main() { fragColor = _Color; }
            """);
        Write("bundles/extras/red.mat.json", """{ "shader": "Test/Flat", "colors": { "_Color": [1, 0, 0, 1] } }""");
        Write("bundles/extras/quad.mesh.json", """{ "vertices": [[-1, -1, 0], [-1, 1, 0], [1, 1, 0], [1, -1, 0]], "triangles": [0, 1, 2, 2, 3, 0] }""");
        // The hand-rendered camera is disabled, so its explicit Render call is what draws it.
        // DrawMesh sits in the update beat so that the mesh is queued again for each frame,
        // including the captured one.
        Write("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/extras%-%x+)")
            local bundle = Engine.AssetBundle.LoadFromFile(root .. "/" .. file)
            bundle:LoadAsset("flat.shader")
            local mesh = bundle:LoadAsset("quad.mesh")
            local material = bundle:LoadAsset("red.mat")
            local eye = Engine.GameObject.New("Main Camera")
            eye.transform.position = Engine.Vector3.New(0, 0, -5)
            local camera = eye:AddComponent(typeof(Engine.Camera))
            camera.clearFlags = Engine.CameraClearFlags.SolidColor
            local extra = Engine.GameObject.New("By hand")
            local byHand = extra:AddComponent(typeof(Engine.Camera))
            byHand.enabled = false
            extra:AddComponent(typeof(Engine.Skybox))
            local oblique = byHand:CalculateObliqueMatrix(Engine.Vector4.New(0, 0, 1, -5))
            byHand:Render()
            print_log("rendered by hand, oblique " .. tostring(oblique ~= nil))
            UpdateBeat:Add(function()
                Engine.Graphics.DrawMesh(mesh, Engine.Vector3.New(0, 0, 0), Engine.Quaternion.New(0, 0, 0, 1), material, 0)
            end)
            """);
        // Has to follow the last Write, as later changes to the content folder would not reach the
        // package.
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "10", "--screenshot", shot, "--size", "240x160"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Only shows that Render returned and that the oblique matrix was not nil; its values are
        // not checked.
        Assert.Contains("rendered by hand, oblique true", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int, int, int) At(int x, int y)
        {
            // Four bytes per pixel, as RGBA was requested: At(120, 80) in the 240-wide picture
            // starts at (80 * 240 + 120) * 4 = 77280.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The middle of the 240x160 picture, where the main camera at z = -5 sees the quad at the
        // origin.
        var centre = At(120, 80);
        Assert.True(Math.Abs(centre.Item1 - 255) <= Tolerance && centre.Item2 <= Tolerance && centre.Item3 <= Tolerance, $"centre {centre}\n{run}");
        var corner = At(2, 2);
        // The quad covers the middle only: the corner shows the camera's own (bluish) background.
        Assert.True(corner.Item1 < 128 && corner.Item3 > corner.Item1, $"corner {corner}\n{run}");
    }
}
