/*
 * Builds a camera, ground and clickable object in C#, registers Lua listeners on them, then taps
 * at chosen world points to see which listener runs. Script counters are globals, read back after
 * the last tap.
 */
using System.Numerics;
using Client.Tests.Actors.Movement;
using Engine;

namespace Client.Tests.Binding;

/// <summary>Scripts listen to ground taps and click listeners through the camera's tap manager.</summary>
[Collection("Engine")]
public sealed class PickingBindingTests : IDisposable
{
    private readonly MoverWorld world = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_script_ground_listener_gets_the_hit_and_a_click_listener_the_click()
    {
        world.Ground(0f);
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector3(0f, 10f, -10f);
        go.transform.LookAt(Vector3.Zero);
        var camera = go.AddComponent<Camera>();
        var manager = go.AddComponent<ClickManager>();
        var npc = new GameObject("npc");
        npc.transform.position = new Vector3(2f, 0f, 0f);
        var owner = npc.AddComponent<ClickableObject>();
        var part = new GameObject("part") { layer = GameLayers.Clickable };
        // Kept inactive while it is assembled, so the collider and Owner are in place before the
        // part becomes active.
        part.SetActive(false);
        part.transform.SetParent(npc.transform, false);
        part.AddComponent<SphereCollider>().radius = 0.5f;
        part.AddComponent<Clickable>().Owner = owner;
        part.SetActive(true);
        // The ground listener is added twice and removed once, which must leave one registration,
        // so each ground tap adds one entry.
        s.Run("""
            taps, clicks = {}, 0
            local function onGround(hit) taps[#taps + 1] = hit.point.z end
            ClickManager.Instance:ListenClickGround(onGround)
            ClickManager.Instance:ListenClickGround(onGround)
            ClickManager.Instance:UnlistenClickGround(onGround)
            npc = Engine.GameObject.Find("npc"):GetComponent(typeof(ClickableObject))
            npc:SetClickListener(function() clicks = clicks + 1 end)
            """);
        void Tap(Vector3 at)
        {
            // Projects the world point to screen pixels, so the tap's ray passes back through that
            // point.
            var p = camera.WorldToScreenPoint(at);
            manager.Tap(new Vector2(p.X, p.Y));
        }
        Tap(new Vector3(0f, 0f, 2f));
        Tap(new Vector3(2f, 0f, 0f));
        s.Run("npc:SetClickable(false)");
        // Same spot as before, but with the object no longer clickable the tap reaches the ground,
        // giving the second entry in taps and no further click.
        Tap(new Vector3(2f, 0f, 0f));
        Assert.Equal(1.0, s.First("return clicks"));
        Assert.Equal(2.0, s.First("return #taps"));
        Assert.Equal(2.0, (double)s.First("return taps[1]")!, 3);
    }
}
