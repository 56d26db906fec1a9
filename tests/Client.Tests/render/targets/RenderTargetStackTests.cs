/*
 * Runs a render-target stack through real frames on the null device and checks what it binds,
 * clears, blits and allocates. A test creates its cameras, puts its body into the pipeline asset's
 * perCamera callback and then calls host.Step, so the stack is driven inside the render while most
 * results are compared after it. Targets go back at the frame's end, so the callbacks copy names
 * and sizes into local lists. Where the stack's own state is not enough, the device's recorded
 * calls are the evidence. The constructor and Dispose reset static engine state that would
 * otherwise leak between tests.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>The render-target stack driven through real frames on the null device, as the draw passes drive it.</summary>
[Collection("Engine")]
public sealed class RenderTargetStackTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly TargetStackPipelineAsset asset = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();
    /// <summary>
    /// Cameras' objects, assets and textures made by the helpers below, destroyed in Dispose after
    /// the test's pipeline is no longer the default.
    /// </summary>
    private readonly List<Engine.Object> made = [];

    public RenderTargetStackTests()
    {
        // Quality and MSAA overrides are static, so values from an earlier test would reach this
        // one's first frame; they are reset before the asset becomes the default pipeline.
        SRPQualityManager.ResetForTests();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        GraphicsSettings.defaultRenderPipeline = asset;
    }

    public void Dispose()
    {
        // One frame runs without the default pipeline before the cameras are destroyed, while the
        // host is still alive to step.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        // Also static: the binding-name test turns optimising and load/store support on, and later
        // tests count on the plain null device.
        RenderBufferAction.isEnableOptimize = false;
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_depth_only_camera_clears_everything_when_first_and_only_depth_later()
    {
        // Holds three entries over two frames: the first step renders DepthOnly alone, the second
        // renders Solid (depth -1) and then DepthOnly (depth 0).
        var seen = new List<(string, ClearFlag, RenderBufferAction, RenderBufferAction)>();
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushCamera(c, camera);
            // The top state has to be read between push and pop, since the pop takes the camera's
            // entry off the stack.
            var top = rt.topState!;
            seen.Add((camera.name, RenderTarget.GetClearFlag(c), top.colorAction, top.depthAction));
            rt.Pop(c);
        };
        var depthOnly = NewCamera("DepthOnly", 0f, CameraClearFlags.Depth);
        host.Step();
        NewCamera("Solid", -1f, CameraClearFlags.SolidColor);
        host.Step();

        // With no earlier camera in the frame there is no picture to keep, so the Depth flag
        // widens to All and colour is not loaded.
        Assert.Equal(ClearFlag.All, seen[0].Item2);
        Assert.Equal(RenderBufferActionType.NoLoad_Store, seen[0].Item3.actionType);
        Assert.Equal(("Solid", ClearFlag.All), (seen[1].Item1, seen[1].Item2));
        Assert.Equal(("DepthOnly", ClearFlag.Depth), (seen[2].Item1, seen[2].Item2));
        // As the second camera it must keep Solid's picture, so colour is loaded, while depth,
        // which it clears, is not.
        Assert.Equal(RenderBufferActionType.Load_Store, seen[2].Item3.actionType);
        Assert.Equal(RenderBufferActionType.NoLoad_Store, seen[2].Item4.actionType);
        // The colour action carries the camera's background colour even when only depth is
        // cleared.
        Assert.Equal(depthOnly.backgroundColor, seen[2].Item3.clearColor);
    }

    [Fact]
    public void Bindings_are_named_after_their_actions_only_while_optimising()
    {
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushCamera(c, camera);
            rt.PushColorAndDepthRt(c, BuiltinRenderTextureType.CameraTarget, BuiltinRenderTextureType.CameraTarget,
                RenderBufferAction.ColorOnlyStore, RenderBufferAction.DepthLoadStore);
            // This pop binds the camera target again and is the third recorded binding; the next
            // one empties the stack and binds nothing.
            rt.Pop(c);
            rt.Pop(c);
        };
        host.Device.Recording = true;
        host.Step();
        var names = BindingNames();
        Assert.Equal(3, names.Length);
        Assert.All(names, n => Assert.Equal("SetRenderTarget", n));

        SystemInfos.Reset();
        // The second frame runs with both the device capability and the pipeline setting switched
        // on, and the names then spell out the load and store actions.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { usesLoadStoreActions = true });
        asset.settings.optimizeSetting = NewAsset<PipelineOptimizeSetting>();
        asset.settings.optimizeSetting.useRenderBuffAction = true;
        // Without this the first frame's three plain names would still be in the list compared
        // below.
        host.Device.ClearRecording();
        host.Step();
        // The camera clears, so neither buffer loads; the pushed pair keeps its names; the pop reloads the camera target.
        Assert.Equal(
            ["SetRenderTarget(NoLoad_Store, NoLoad_Store)", "SetRenderTarget(NoLoad_Store, Load_Store)", "SetRenderTarget(Load_Store, Load_Store)"],
            BindingNames());
    }

    [Fact]
    public void Effects_ping_pong_between_the_two_intermediate_targets_at_one_stack_depth()
    {
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        // Colour target name, stack depth and depth target name, taken after the push and after
        // each of the two swaps.
        var seen = new List<(string?, int, string?)>();
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushIntermediate(c);
            seen.Add((rt.GetIntermediateColorRT()?.name, rt.stackCount, rt.GetIntermediateDepthRT()?.name));
            for (var i = 0; i < 2; i++)
            {
                // A swap replaces the current colour target instead of stacking a new entry: the
                // names go 1, 2, 1 while stackCount stays 1, so the single Pop after the loop
                // balances PushIntermediate.
                var destination = rt.NextIntermediateColorRT(c, RenderBufferAction.ColorOnlyStore);
                Assert.Same(destination, rt.GetIntermediateColorRT());
                Assert.Equal(new RenderTargetIdentifier(destination), rt.GetActiveColorRT());
                seen.Add((destination?.name, rt.stackCount, rt.GetIntermediateDepthRT()?.name));
                rt.RevertRenderTarget(c);
            }
            rt.Pop(c);
        };
        host.Step();

        Assert.Equal(
            [("IntermediateColor1", 1, "IntermediateDepth"), ("IntermediateColor2", 1, "IntermediateDepth"), ("IntermediateColor1", 1, "IntermediateDepth")],
            seen);
        // The pipeline calls Execute with MonitorRenderEnd after its last camera, inside Step, so
        // the release has already happened here and the index is back at -1.
        var rt = asset.pipeline!.renderTarget;
        // The frame's end gives every intermediate target back.
        Assert.Null(rt.GetIntermediateColorRT());
        Assert.Null(rt.GetIntermediateDepthRT());
        Assert.Equal(-1, rt.currentIntermediateIndex);
        Assert.Equal(0, rt.stackCount);
    }

    [Fact]
    public void The_final_blit_runs_once_for_the_last_intermediate_picture_and_never_for_the_camera_target()
    {
        var blit = new CountingBlit();
        // Captured by the callback, so changing it between the two steps switches the same camera
        // from the camera target to an intermediate one.
        var useIntermediate = false;
        asset.perCamera = (c, rt, camera) =>
        {
            if (useIntermediate)
                rt.PushIntermediate(c);
            else
                rt.PushCamera(c, camera);
            // Registration has to come before the Pop, because popping the last camera's
            // intermediate entry is what runs the blit.
            rt.SetFinalBlit(blit);
            rt.Pop(c);
            // Registered again after it ran: the frame's end drops it unrun.
            rt.SetFinalBlit(blit);
        };
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        host.Step();
        // The camera drew straight into the camera target, so there is nothing to copy; the blit
        // neither ran nor stayed pending into the next frame.
        Assert.Empty(blit.sources);
        Assert.Null(asset.pipeline!.renderTarget.pendingFinalBlit);

        useIntermediate = true;
        host.Step();
        // One entry after two frames and four registrations: only the intermediate picture
        // registered before its Pop was blitted.
        Assert.Equal(["IntermediateColor1"], blit.sources);
    }

    [Fact]
    public void A_later_camera_into_the_camera_target_first_blits_the_waiting_intermediate_picture()
    {
        var blit = new CountingBlit();
        asset.perCamera = (c, rt, camera) =>
        {
            // The pipeline counts cameras from 0 in render order, so this branch is First (depth
            // 0) and the other is Second (depth 1).
            if (c.cameraRenderIndex == 0)
            {
                rt.PushIntermediate(c);
                rt.SetFinalBlit(blit);
                rt.Pop(c);
                // Another camera is still to come, so this Pop leaves the blit waiting, unlike the
                // Pop of a frame's last camera.
                Assert.Empty(blit.sources);
            }
            else
            {
                rt.PushCamera(c, camera);
                // The waiting picture must reach the camera target before Second draws there; a
                // later blit would cover Second's output.
                Assert.Equal(["IntermediateColor1"], blit.sources);
                rt.Pop(c);
            }
        };
        NewCamera("First", 0f, CameraClearFlags.SolidColor);
        NewCamera("Second", 1f, CameraClearFlags.Depth);
        host.Step();
        // Running early also used the blit up: neither Second's Pop nor the frame's end repeats
        // it.
        Assert.Single(blit.sources);
    }

    [Fact]
    public void A_smaller_second_camera_that_clears_depth_gets_the_other_target_with_the_first_picture_and_a_fresh_depth()
    {
        var first = NewCamera("First", 0f, CameraClearFlags.SolidColor);
        var second = NewCamera("Second", 1f, CameraClearFlags.Depth);
        // Half the width and height, so the target sized for First does not fit this camera.
        second.rect = new Rect(0f, 0f, 0.5f, 0.5f);
        var seen = new List<(string?, int, int, string?, int)>();
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushIntermediate(c);
            var color = rt.GetIntermediateColorRT()!;
            var depth = rt.GetIntermediateDepthRT()!;
            // Width and height are copied as numbers, since the targets themselves are handed back
            // when the frame ends.
            seen.Add((color.name, color.width, color.height, depth.name, depth.width));
            rt.Pop(c);
        };
        host.Device.Recording = true;
        host.Step();

        int w = first.pixelWidth, h = first.pixelHeight;
        Assert.Equal(("IntermediateColor1", w, h, "IntermediateDepth", w), seen[0]);
        Assert.Equal(("IntermediateColor2", w / 2, h / 2, "IntermediateDepth", w / 2), seen[1]);
        // First's picture is carried into the other colour target by a blit. Second clears depth,
        // so copying the old depth would be wasted and no depth blit may appear.
        Assert.Contains("Begin BlitInDiffIntermediateColorRT", host.Device.Calls);
        Assert.DoesNotContain("Begin BlitInDiffIntermediateDepthRT", host.Device.Calls);
    }

    [Fact]
    public void A_multisampled_intermediate_target_is_resolved_into_a_single_sample_one_for_the_effects()
    {
        var main = NewCamera("Main", 0f, CameraClearFlags.SolidColor);
        // The tag makes the pipeline treat this as the main camera, which is what brings
        // mainCameraMsaa into the sample count computed before the callback.
        main.gameObject.tag = "MainCamera";
        asset.settings.quality.mainCameraMsaa = MsaaQuality._4x;
        var seen = new List<(int, int)>();
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushIntermediate(c);
            seen.Add((rt.GetIntermediateColorRT()!.antiAliasing, rt.GetIntermediateDepthRT()!.antiAliasing));
            // Asking for the next target is what triggers the resolve: colour and depth both go
            // from 4 samples to 1, so an effect reads single-sample textures.
            rt.NextIntermediateColorRT(c, RenderBufferAction.ColorOnlyStore);
            seen.Add((rt.GetIntermediateColorRT()!.antiAliasing, rt.GetIntermediateDepthRT()!.antiAliasing));
            rt.RevertRenderTarget(c);
            rt.Pop(c);
        };
        host.Device.Recording = true;
        host.Step();

        Assert.Equal([(4, 4), (1, 1)], seen);
        Assert.Contains("Begin BlitInDiffIntermediateColorRT", host.Device.Calls);
        // Depth is copied here too, because the same camera goes on drawing against it, unlike the
        // case of a second camera that clears depth.
        Assert.Contains("Begin BlitInDiffIntermediateDepthRT", host.Device.Calls);
    }

    [Fact]
    public void Popping_an_empty_stack_is_the_callers_error()
    {
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        Exception? error = null;
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushCamera(c, camera);
            rt.Pop(c);
            // Caught inside the callback so that the rest of the frame, its submit and end step
            // included, still runs; the type is checked after the step.
            error = Record.Exception(() => rt.Pop(c));
        };
        host.Step();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Colour_pushes_leave_the_active_state_and_a_resized_intermediate_target_replaces_the_top_one()
    {
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        var shadow = NewRenderTexture(64, 64, "Shadow");
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushCamera(c, camera);
            // The camera target is on top, so there is no intermediate target to resize: the call
            // returns null and leaves the top entry as it was.
            Assert.Null(rt.IntermediateColorRTWithNewSize(c, 100, 50));
            Assert.Equal(BuiltinRenderTextureType.CameraTarget, rt.topState!.colorRT.type);
            rt.Pop(c);

            rt.PushIntermediate(c);
            var intermediate = new RenderTargetIdentifier(rt.GetIntermediateColorRT());
            rt.PushColorRt(c, shadow, RenderBufferAction.ColorOnlyStoreClearAll);
            // A colour-only push changes the top state but not what counts as the active colour
            // target, so code asking for the current picture still gets the intermediate one, not
            // the shadow map.
            Assert.Equal(intermediate, rt.GetActiveColorRT());
            Assert.Equal(BuiltinRenderTextureType.None, rt.topState!.depthRT.type);
            rt.Pop(c);
            // This overload also takes a depth action, which must arrive unchanged in the top
            // state.
            rt.PushColorRt(c, shadow, RenderBufferAction.ColorOnlyStoreClearAll, RenderBufferAction.DepthOnlyStore);
            Assert.Equal(RenderBufferAction.DepthOnlyStore, rt.topState!.depthAction);
            rt.Pop(c);
            // Both shadow pushes were balanced, leaving just the PushIntermediate entry for the
            // resize to act on.
            Assert.Equal(1, rt.stackCount);

            // The resized target takes the place of the top entry under the same name, and the top
            // state and the active colour target both point to it, so one Pop is still enough.
            var resized = rt.IntermediateColorRTWithNewSize(c, 100, 50)!;
            Assert.Equal((100, 50, "IntermediateColor1"), (resized.width, resized.height, resized.name));
            Assert.Equal(new RenderTargetIdentifier(resized), rt.topState!.colorRT);
            Assert.Equal(new RenderTargetIdentifier(resized), rt.GetActiveColorRT());
            rt.Pop(c);
        };
        host.Device.Recording = true;
        host.Step();
        // The camera's clear (twice), then each colour push clears the shadow map by its action; pops clear nothing.
        Assert.Equal(4, host.Device.Calls.Count(l => l.StartsWith("ClearRenderTarget All", StringComparison.Ordinal)));
    }

    [Fact]
    public void Binding_through_the_stack_allocates_nothing_once_warm()
    {
        NewCamera("Camera", 0f, CameraClearFlags.SolidColor);
        // Starts at -1 so that a callback that did not run fails the check instead of passing as
        // zero.
        long allocated = -1;
        asset.perCamera = (c, rt, camera) =>
        {
            rt.PushIntermediate(c);
            // A warm-up pass: one-time costs such as compiling the methods and growing pools fall
            // outside the measured second pass.
            Exercise(c, rt, camera);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Exercise(c, rt, camera);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            rt.Pop(c);
        };
        // The second frame overwrites the first one's figure, so the value checked comes from a
        // frame in which the targets had been made once before.
        host.Step(2);
        Assert.Equal(0, allocated);

        // Static, so it cannot capture locals and add a closure allocation of its own to the
        // measurement.
        static void Exercise(PipelineContext c, RenderTarget rt, Camera camera)
        {
            for (var i = 0; i < 1000; i++)
            {
                rt.PushCamera(c, camera);
                rt.Pop(c);
            }
            // An even number of swaps between two targets ends on the one it started from, so both
            // passes begin alike.
            for (var i = 0; i < 100; i++)
            {
                rt.NextIntermediateColorRT(c, RenderBufferAction.ColorOnlyStore);
                rt.RevertRenderTarget(c);
            }
        }
    }

    /// <summary>
    /// Keeps the begin marks of bindings in call order and strips the prefix, leaving
    /// "SetRenderTarget" with or without its actions. It finds nothing unless the device's
    /// Recording was on during the step.
    /// </summary>
    private string[] BindingNames() =>
        host.Device.Calls.Where(l => l.StartsWith("Begin SetRenderTarget", StringComparison.Ordinal)).Select(l => l["Begin ".Length..]).ToArray();

    /// <summary>
    /// The depth decides render order, lower first, so tests choose it to place a camera before or
    /// after another.
    /// </summary>
    private Camera NewCamera(string name, float depth, CameraClearFlags clear)
    {
        var go = new GameObject(name);
        made.Add(go);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.clearFlags = clear;
        return camera;
    }

    private T NewAsset<T>()
        where T : ScriptableObject
    {
        var o = ScriptableObject.CreateInstance<T>();
        made.Add(o);
        return o;
    }

    private RenderTexture NewRenderTexture(int width, int height, string name)
    {
        // Zero depth bits give a texture with colour only, which suits the colour pushes it is
        // used for.
        var texture = new RenderTexture(width, height, 0) { name = name };
        made.Add(texture);
        return texture;
    }

    /// <summary>
    /// Draws nothing; it notes the source texture's name per run, so the list shows how often the
    /// blit ran and from which picture. A source without a texture is noted as null.
    /// </summary>
    private sealed class CountingBlit : IBlit
    {
        public List<string?> sources { get; } = [];

        public void BlitToBackBuffer(PipelineContext pipelineContext, RenderTargetIdentifier colorRT) => sources.Add(colorRT.texture?.name);
    }
}
