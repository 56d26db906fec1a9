/*
 * Lets a script bind the camera rig to a scene object, aim it at a target and move it, then
 * compares the rig's C# state with the calls made. A second chunk resets the camera through the
 * toolbox, and both the rig and the camera are read again. The scene objects must exist before the
 * first chunk, since it finds them by name.
 */
using System.Numerics;
using Client.Tests.Actors.Movement;
using Engine;

namespace Client.Tests.Binding;

/// <summary>Scripts bind the orbit rig, give it a target, drive it and reset the main camera through the toolbox.</summary>
[Collection("Engine")]
public sealed class CameraFollowBindingTests : IDisposable
{
    private readonly MoverWorld world = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_script_binds_the_rig_targets_swipes_pinches_and_resets_the_camera()
    {
        var go = new GameObject("rig");
        // The rig's camera is a child object, and the MainCamera tag is how the engine identifies
        // the main camera.
        var child = new GameObject("Main Camera") { tag = "MainCamera" };
        child.transform.SetParent(go.transform, false);
        var camera = child.AddComponent<Camera>();
        var role = new GameObject("role");
        role.transform.position = new Vector3(4f, 0f, 0f);
        s.Run("""
            rig = CameraFollow.Bind(Engine.GameObject.Find("rig"))
            rig.Target = Engine.GameObject.Find("role").transform
            rig:SyncImmediate()
            rig:ChangeAngle(Engine.Vector2.New(30, 0))
            rig:Swipe(20, 10)
            rig:Pinch(100)
            rig.isFreeCtrlCamera = false
            rig.FieldOfView = 50
            """);
        var rig = go.GetComponent<CameraFollow>()!;
        Assert.Same(role.transform, rig.Target);
        // SyncImmediate has moved the focal point to the target's x of 4 although no frame has run
        // yet.
        Assert.Equal(4f, rig.FocalPoint!.position.X, 4);
        Assert.Equal(new Vector2(25f, 10f), rig.Angle);
        Assert.Equal(10f, rig.Distance, 4);
        // The script assigned false to this flag, yet it is expected to read true here.
        Assert.True(rig.isFreeCtrlCamera);
        Assert.Equal(50f, camera.fieldOfView);
        world.Frames(1);
        s.Run("UtilToolbox.ForceReSetCamera()");
        // The reset takes the field of view from 50 to 0 on the rig, and the next check finds the
        // same on the camera.
        Assert.Equal(0.0, s.First("return rig.FieldOfView"));
        Assert.Equal(0f, camera.fieldOfView, 4);
    }
}
