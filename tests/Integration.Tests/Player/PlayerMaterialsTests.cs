/*
 * Runs the Player on a package built here and checks one start script in two ways: by the result
 * lines it prints and by three pixels of the screenshot. The script loads the look bundle,
 * instantiates its prefab with a camera and three cubes, and works on each cube; all checks run
 * during start-up except the variant check, which waits for the third GameUpdate. Names tie the
 * pieces together: the script looks up bundle, asset and object names given in the JSON, and its
 * check names recur in the test's list.
 */
using Engine.Assets.Building;
using StbImageSharp;
using TestSupport;

namespace Integration.Tests.Player;

/// <summary>
/// The material manager, the shader tables, the renderer wrapper, custom-bounds culling and a camera's own lighting
/// driven by the start script of the real Player, on the shipped client pipeline in a window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerMaterialsTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerMaterialsTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// A failed check prints FAILED and the script goes on, so later checks still report. The load
    /// function searches file_list.txt for the bundle name followed by a hyphen and hex digits, the
    /// form packed bundle files are listed in. Order matters: flat.shader is loaded before the
    /// prefab whose materials use it, EnableKeyword runs once before keywords.asset is loaded and
    /// once after to show the difference, and the wrapped renderer's variant is read only at the
    /// third update.
    /// </summary>
    private const string Startup = """
        SRPSceneLodManager = {}
        local function check(name, ok, detail)
            print_log("[materials] " .. name .. (ok and " ok" or (" FAILED " .. tostring(detail))))
        end

        local root = Engine.Application.streamingAssetsPath
        local function load(name)
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/" .. name .. "%-%x+)")
            return Engine.AssetBundle.LoadFromFile(root .. "/" .. file)
        end
        local bundle = load("look")
        bundle:LoadAsset("flat.shader")
        local look = Engine.Object.Instantiate(bundle:LoadAsset("look.prefab"))
        local function find(name) return look.transform:Find(name).gameObject end

        -- The property table: cached ids, the misspelt accessor, and a native-only row scripts cannot read.
        local readable, zwrite = pcall(function() return ShaderProperty.ZWrite end)
        check("shader properties", ShaderProperty.MainTex > 0 and ShaderProperty.MainTex == ShaderProperty.MainTex
            and ShaderProperty.DictionalFlowSpeed ~= ShaderProperty.DissolveAmount and (not readable or zwrite == nil), zwrite)

        -- The wrapper: a forced queue and the rim bit the start-up hook named.
        local wrapped = find("Wrapped"):GetComponent(typeof(Vorlune.VorluneRenderer))
        local origin = wrapped.Materials[1]
        wrapped.RenderQueue = 2450
        wrapped:SetKeyword(2)
        check("wrapper empty effects", #wrapped:FindAllEffect() == 0)

        -- Custom bounds behind the camera hide the blue cube from it.
        local culled = find("Culled"):GetComponent(typeof(Vorlune.VorluneRenderer))
        culled:SetCustomBounds({ Engine.Bounds.New(Engine.Vector3.New(0, 0, -50), Engine.Vector3.New(1, 1, 1)) })
        check("custom bounds", #culled.CustomBounds == 1)

        -- Clones of the lit cube's material go back to the source.
        local mgr = Vorlune.Singleton_MaterialMgr.Instance
        local lit = find("Lit"):GetComponent(typeof(Engine.Renderer))
        local source = lit.sharedMaterial
        local clone = mgr:GetClonedMaterial(lit)
        check("clone", clone ~= source and lit.sharedMaterial == clone and mgr:GetSharedMaterial(lit) == source)
        mgr:ResumeSharedMaterials(lit)
        check("resume", lit.sharedMaterial == source and #mgr:GetClonedMaterials(nil) == 0)

        -- The effect table: nothing without it, its key with it.
        local copy = Engine.Material.New(origin)
        OptimizeShaderKeywordAsset.EnableKeyword(copy, "ENABLE_FRAME_ANIM", false)
        local before = copy:IsKeywordEnabled("ENABLE_POST_EFFECT")
        bundle:LoadAsset("keywords.asset")
        local table = OptimizeShaderKeywordAsset.Instance
        OptimizeShaderKeywordAsset.EnableKeyword(copy, "ENABLE_FRAME_ANIM", false)
        check("effect table", not before and table:GetKeywordMask("ENABLE_FRAME_ANIM") == 2 and table:GetKeyword(2) == "ENABLE_FRAME_ANIM"
            and copy:IsKeywordEnabled("ENABLE_POST_EFFECT"))

        -- The camera's own light, as the scene set it.
        local env = find("Main Camera"):GetComponent(typeof(Vorlune.CameraEnvLighting))
        check("camera lighting", env.AmbientIntensity == 1 and env.AmbientLight.r == 1 and env.AmbientMode == Engine.Rendering.AmbientMode.Flat
            and env.Fog == false, env.AmbientMode)

        local frames = 0
        function GameUpdate()
            frames = frames + 1
            if frames == 3 then
                local m = wrapped.EngineRenderer.sharedMaterial
                check("variant", m ~= origin and m.renderQueue == 2450 and m:IsKeywordEnabled("ENABLE_RIM"), m and m.renderQueue)
            end
        end
        """;

    [Fact]
    public async Task The_start_script_drives_materials_wrappers_custom_culling_and_camera_lighting()
    {
        package.CopyShippedBundle("pipeline").CopyShaderLibrary();
        Write("graphics.json", """{ "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" } }""");
        Write("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        // The scene holds no camera; the view comes from Main Camera in look.prefab, which the
        // script instantiates.
        Write("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        // The bundle brings its own Test/Flat, but white.mat uses Tev/PbrLit, which it does not
        // define, hence the dependency.
        Write("bundles/look/bundle.json", """{ "name": "look", "dependencies": ["render/shaders"] }""");
        // File.Copy creates no directories, so bundle.json has to be written first to bring the
        // look folder into being.
        File.Copy(Path.Combine(SampleContent.Folder(), "bundles", "world", "box.mesh.json"), Path.Combine(package.Root, "content", "bundles", "look", "box.mesh.json"));
        // The flat colours draw in the pipeline's forward pass; the shader is loaded before the materials need it.
        Write("bundles/look/flat.shader", """
            #shader Test/Flat
            #properties
            _Color Color 1 1 1 1
            #pass Forward
            #tags LightMode=Forward
            #vertex
            layout(location = 0) in vec3 inPosition;
            uniform mat4 _ObjectToClip;
            void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
            #fragment
            uniform vec4 _Color;
            out vec4 fragColor;
            void main() { fragColor = _Color; }
            """);
        // White is the lit material: under red ambient its green channel falls behind its red,
        // which the pixel check measures. Green and blue use Test/Flat, which outputs _Color
        // untouched by light.
        Write("bundles/look/white.mat.json", """{ "shader": "Tev/PbrLit", "colors": { "_Color": [1, 1, 1, 1] } }""");
        Write("bundles/look/green.mat.json", """{ "shader": "Test/Flat", "colors": { "_Color": [0, 1, 0, 1] } }""");
        Write("bundles/look/blue.mat.json", """{ "shader": "Test/Flat", "colors": { "_Color": [0, 0, 1, 1] } }""");
        // Mask 2 is this table's number for ENABLE_FRAME_ANIM; the script's wrapped:SetKeyword(2)
        // is a separate use of 2 and is expected to switch on ENABLE_RIM. Once this asset is
        // loaded, and not before, enabling ENABLE_FRAME_ANIM is expected to bring
        // ENABLE_POST_EFFECT along.
        Write("bundles/look/keywords.asset.json", """
            { "type": "OptimizeShaderKeywordAsset", "data": { "keywords": [ { "mask": 1, "key": "ENABLE_DISSOLVE" }, { "mask": 2, "key": "ENABLE_FRAME_ANIM" } ] } }
            """);
        // Lit has its material straight on the MeshRenderer, for the clone and resume checks;
        // Wrapped and Culled leave that empty and name theirs on VorluneRenderer instead. The
        // camera at z -5 and the cubes at z 0 fix the sampled pixels, so moving either means new
        // coordinates in the test.
        Write("bundles/look/look.prefab.json", """
            { "format": 1, "objects": [ { "name": "Look", "children": [
              { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 0, -5] }, "components": [
                { "type": "Engine.Camera", "fields": { "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 1], "fieldOfView": 60 } },
                { "type": "Vorlune.CullingCamera" },
                { "type": "Vorlune.CameraEnvLighting", "fields": { "ambientMode": "Flat", "ambientIntensity": 1,
                  "ambientLight": [1, 0, 0, 1], "ambientSkyColor": [1, 0, 0, 1] } } ] },
              { "name": "Lit", "transform": { "position": [-1.2, 0, 0] }, "components": [
                { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "look", "asset": "box.mesh" } } },
                { "type": "Engine.MeshRenderer", "fields": { "sharedMaterials": [ { "bundle": "look", "asset": "white.mat" } ] } } ] },
              { "name": "Wrapped", "transform": { "position": [1.2, 0, 0] }, "components": [
                { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "look", "asset": "box.mesh" } } },
                { "type": "Engine.MeshRenderer" },
                { "type": "Vorlune.VorluneRenderer", "fields": { "materials": [ { "bundle": "look", "asset": "green.mat" } ] } } ] },
              { "name": "Culled", "transform": { "position": [0, 1.2, 0] }, "components": [
                { "type": "Engine.MeshFilter", "fields": { "sharedMesh": { "bundle": "look", "asset": "box.mesh" } } },
                { "type": "Engine.MeshRenderer" },
                { "type": "Vorlune.VorluneRenderer", "fields": { "materials": [ { "bundle": "look", "asset": "blue.mat" } ] } } ] } ] } ] }
            """);
        Write("lua/lib/startup.lua", Startup);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        // The script never quits, so the frame count ends the run; 12 leaves room for the check at
        // the third update.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "12", "--screenshot", shot, "--size", "320x180"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // A missing line fails just as a failed check does: if GameUpdate never reached its third
        // call, variant would have printed nothing. A check renamed in the script has to be
        // renamed here too.
        foreach (var name in new[] { "shader properties", "wrapper empty effects", "custom bounds", "clone", "resume", "effect table", "camera lighting", "variant" })
            Assert.True(run.Output.Contains($"[materials] {name} ok", StringComparison.Ordinal), run.ToString());
        // Also catches a failing check that is in the script but not in the list above.
        Assert.DoesNotContain("FAILED", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            // Rows are counted from the top here, so a higher cube has a smaller y.
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Cube centres from the camera's 60 degree view of 320 x 180: left (-1.2, 0), right (1.2, 0), top (0, 1.2).
        var lit = At(123, 90);
        // Half the view's height at distance 5 is 5 * tan 30° = 2.89 units for 90 px, about 31.2
        // px a unit. An offset of 1.2 is then 37 px: 160 + 37 = 197 across, and 90 - 37 = 53 for
        // the raised cube.
        var wrappedCube = At(197, 90);
        var culledCube = At(160, 53);
        // 40 levels: the camera's red ambient leaves the white cube no green, far beyond filtering and rounding.
        Assert.True(lit.R - lit.G >= 40, $"the lit cube shows {lit}\n{run}");
        // Near-pure green despite the red ambient, since the shader ignores light; it also shows
        // that the wrapper gave its material to a MeshRenderer that lists none.
        Assert.True(wrappedCube.G > 200 && wrappedCube.R < 10, $"the wrapped cube shows {wrappedCube}\n{run}");
        // Hidden by its custom bounds: the black background, not blue.
        Assert.True(culledCube.B < 10, $"the custom-culled cube shows {culledCube}\n{run}");
    }

    /// <summary>
    /// Paths are relative to the package's content folder, the one the packer reads.
    /// </summary>
    private void Write(string path, string text) => package.WriteContent(path, text);
}
