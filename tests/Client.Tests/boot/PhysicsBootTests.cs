/*
 * Lets a Lua script build a road and a falling hero, then checks from C# where the hero ends up.
 * The package carries the sample's layer table, which both the script's layer names and GameLayers
 * depend on. The script's update beat casts a ray each frame and leaves its findings in globals,
 * which the test reads after 120 frames.
 */
using Engine;

namespace Client.Tests.Boot;

/// <summary>A start script in a packed package with the sample's layer table builds a little world and plays it.</summary>
[Collection("Engine")]
public sealed class PhysicsBootTests : IDisposable
{
    /// <summary>
    /// The road's box is 1 high and centred at y -0.5, so its top lies at 0. FEET is the hero's
    /// centre minus 1: it starts at 3 and should end near 0. The ray's mask admits just Walkable,
    /// which keeps the hero's own capsule, on MainRole, out of the result.
    /// </summary>
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function()
            FRAMES = (FRAMES or 0) + 1
            local down = Engine.Vector3.New(0, -1, 0)
            local found, hit = Engine.Physics.Raycast(BODY.transform.position, down, 100, Engine.LayerMask.GetMask("Walkable"))
            GROUND = found and hit.collider.name or "none"
            FEET = BODY.transform.position.y - 1
        end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        SRPSceneLodManager = { LoadSceneLodResource = function() end }
        local V = Engine.Vector3
        local ground = Engine.GameObject.New("road")
        ground.layer = GameLayers.Walkable
        ground.transform.position = V.New(0, -0.5, 0)
        ground:AddComponent(typeof(Engine.BoxCollider)).size = V.New(20, 1, 20)
        BODY = Engine.GameObject.New("hero")
        BODY.layer = GameLayers.MainRole
        BODY.transform.position = V.New(0, 4, 0)
        BODY:AddComponent(typeof(Engine.CapsuleCollider))
        local body = BODY:AddComponent(typeof(Engine.Rigidbody))
        body.freezeRotation = true
        CAMERA_LAYER = Engine.LayerMask.NameToLayer("CameraCollider")
        """;

    private readonly BootHarness boot = new();

    /// <summary>
    /// Layer indices are cached statically while the table belongs to a package, so they are
    /// forgotten before and after each test.
    /// </summary>
    public PhysicsBootTests() => GameLayers.ForgetCachedIndices();

    public void Dispose()
    {
        boot.Dispose();
        GameLayers.ForgetCachedIndices();
    }

    [Fact]
    public void A_scripted_body_falls_onto_walkable_ground_and_rays_find_it_by_layer()
    {
        var layers = File.ReadAllBytes(Path.Combine(SampleContent.Folder(), LayerTable.FileName));
        boot.Build(BootHarness.NewPackage(Startup).AddFile(LayerTable.FileName, layers));
        boot.Run(120);

        Assert.False(boot.Log.HasError("[string"), boot.Log.All);
        Assert.Equal(8, GameLayers.Walkable);
        Assert.Equal(27.0, boot.Global("CAMERA_LAYER"));
        Assert.Equal("road", boot.Global("GROUND"));
        // Two seconds of the engine's own fixed steps: the body fell 3 units and rests on the road.
        Assert.InRange((double)boot.Global("FEET")!, -0.01, 0.02);
        // Zero vertical speed shows that the body has come to rest and is not just passing through
        // the allowed range.
        Assert.Equal(0f, GameObject.Find("hero")!.GetComponent<Rigidbody>()!.velocity.Y, 3);
    }
}
