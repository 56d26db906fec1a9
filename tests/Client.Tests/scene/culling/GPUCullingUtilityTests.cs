/*
 * Runs each GPU culling helper inside a frame and then inspects the values it left on a compute
 * shader. Run gives each camera its own shader, named after the camera, so the main camera's
 * values and the UI camera's can be told apart. The shaders outlive a frame, so values persist
 * between two Run calls in one test unless a helper overwrites them. Assertions on these values
 * come after Run, once the command buffers have been executed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;

namespace Client.Tests.Scene.Culling;

/// <summary>What the GPU culling helpers leave set on a culling kernel, through real frames on the null device.</summary>
[Collection("Engine")]
public sealed class GPUCullingUtilityTests : IDisposable
{
    private readonly CullingFixture f = new();
    private readonly Dictionary<string, ComputeShader> kernels = [];

    public void Dispose() => f.Dispose();

    [Fact]
    public void Size_culling_takes_the_settings_for_minus_one_and_runs_for_the_main_camera_only()
    {
        f.setting.sizeCulling.useSize = true;
        f.NewCamera("Main", "MainCamera");
        // The higher depth makes the UI camera render after the main one, which fixes the order of
        // the collected answers.
        f.NewCamera("UI", "UICamera").depth = 1;
        var answers = new List<bool>();
        Run((c, camera, cmd, cs) =>
        {
            answers.Add(GPUCullingUtility.UseSizeCulling(c, cmd, cs, false));
            // The first call leaves out the two size arguments and so gets 0.01 and 0 from the
            // settings; this one passes both and must get them back unchanged. A separate shader
            // keeps the two results apart.
            if (camera.name == "Main")
                GPUCullingUtility.UseSizeCulling(c, cmd, Kernel("explicit"), false, 0.02f, 5f);
        });

        Assert.Equal([true, false], answers);
        Assert.Equal(new Vector4(0.01f, 0, 0, 0), ComputeValues.Vector(Kernel("Main"), "_CullingSizeParams"));
        Assert.Equal(new Vector4(0.02f, 5, 0, 0), ComputeValues.Vector(Kernel("explicit"), "_CullingSizeParams"));
        Assert.Equal(1, ComputeValues.Int(Kernel("Main"), "_IsUseSizeCulling"));
        Assert.Equal(new Vector4(Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight, 0, 0), ComputeValues.Vector(Kernel("Main"), "_CameraParams"));
        Assert.NotNull(ComputeValues.Matrix(Kernel("Main"), "_CameraVPMatrix"));
        var ui = Kernel("UI");
        // For the UI camera the switch is written as 0 but the parameters are not set at all, so a
        // kernel has to check the switch before it reads them.
        Assert.Equal(0, ComputeValues.Int(ui, "_IsUseSizeCulling"));
        Assert.Null(ComputeValues.Vector(ui, "_CullingSizeParams"));
        Assert.Null(ComputeValues.Vector(ui, "_CameraParams"));
    }

    [Fact]
    public void Back_face_and_lod_values_go_to_the_main_camera_only()
    {
        var main = f.NewCamera("Main", "MainCamera");
        // A yaw of 90° turns the forward axis from +z to +x, so a correct camera direction has x =
        // 1. An unturned camera would give x = 0.
        main.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        f.NewCamera("UI", "UICamera").depth = 1;
        Run((c, _, cmd, cs) =>
        {
            GPUCullingUtility.UseBackfaceCulling(c, cmd, cs, false);
            GPUCullingUtility.UseLodCulling(c, cmd, cs, false);
        });

        var dir = ComputeValues.Vector(Kernel("Main"), "_CameraDir")!.Value;
        Assert.Equal(1f, dir.X, 1e-5f);
        Assert.Equal(1, ComputeValues.Int(Kernel("Main"), "_IsUseBackfaceCulling"));
        Assert.NotNull(ComputeValues.Matrix(Kernel("Main"), "_CameraVPMatrix"));
        Assert.Equal(0, ComputeValues.Int(Kernel("UI"), "_IsUseBackfaceCulling"));
        Assert.Null(ComputeValues.Vector(Kernel("UI"), "_CameraDir"));
        Assert.Null(ComputeValues.Matrix(Kernel("UI"), "_CameraVPMatrix"));
    }

    [Fact]
    public void Frustum_values_are_the_cameras_planes_and_its_world_box()
    {
        var main = f.NewCamera("Main", "MainCamera");
        main.transform.position = new Vector3(100, 0, 0);
        // With the camera at z = 0 and unturned, the far plane puts the largest z of the world box
        // at exactly 50.
        main.farClipPlane = 50;
        Run((c, _, cmd, cs) => GPUCullingUtility.UseFrustumCulling(c, cmd, cs, false));

        var cs = Kernel("Main");
        Assert.Equal(1, ComputeValues.Int(cs, "_IsUseFrustumCulling"));
        var planes = ComputeValues.VectorArray(cs, "_FrustumPlanes")!;
        Assert.Equal(6, planes.Length);
        Assert.Equal(GPUCullingUtility.frustumPlanes, planes);
        // The box of a camera at x = 100 looking down +z reaches 50 m ahead of it, in world space.
        var min = ComputeValues.Vector(cs, "_FrusutmBoundsMinPos")!.Value;
        var max = ComputeValues.Vector(cs, "_FrusutmBoundsMaxPos")!.Value;
        // The side limits are loose because the width depends on the field of view and aspect.
        // They still show that the box spreads to both sides of x = 100.
        Assert.InRange(min.X, 30f, 99f);
        Assert.InRange(max.X, 101f, 170f);
        Assert.Equal(50f, max.Z, 1e-3f);
        // Feeds the uploaded planes to the CPU test: a box ahead of the camera is seen, and one
        // 100 m to the side is not. Planes left in camera space would give the opposite answers.
        Assert.True(CPUCullingUtility.TestPlanesAABB(planes, new Vector3(100, 0, 20), Vector3.One));
        Assert.False(CPUCullingUtility.TestPlanesAABB(planes, new Vector3(0, 0, 20), Vector3.One));

        f.setting.useFrustum = false;
        // The same shader still holds the values of the first run, so the 0 and the zero box show
        // that turning the frustum off overwrites them rather than skipping the upload.
        Run((c, _, cmd, cs) => GPUCullingUtility.UseFrustumCulling(c, cmd, cs, false));
        Assert.Equal(0, ComputeValues.Int(cs, "_IsUseFrustumCulling"));
        Assert.Equal(Vector4.Zero, ComputeValues.Vector(cs, "_FrusutmBoundsMaxPos"));
    }

    [Fact]
    public void Without_a_pyramid_hiz_culling_is_off_but_the_texture_is_bound()
    {
        f.setting.hiz.useHiz = true;
        f.NewCamera("Main", "MainCamera");
        // TryGenerateHizMap is not called, so no pyramid exists even though the setting asks for
        // one.
        Run((c, _, cmd, cs) => GPUCullingUtility.UseHizCulling(c, cmd, cs, 0, false));

        var cs = Kernel("Main");
        Assert.Equal(0, ComputeValues.Int(cs, "_IsUseHizCulling"));
        // A texture is bound even with the switch at 0, so the kernel's texture slot is not left
        // empty.
        Assert.NotNull(ComputeValues.Texture(cs, 0, "_HizMipmap"));
        Assert.Null(ComputeValues.Vector(cs, "_HizResParams"));
        Assert.False(f.log.Has(LogType.Error, "["));
    }

    [Fact]
    public void With_the_pyramid_of_the_last_frame_hiz_culling_is_on_for_the_main_camera()
    {
        f.setting.hiz.useHiz = true;
        f.NewCamera("Main", "MainCamera");
        f.NewCamera("UI", "UICamera").depth = 1;
        var vp = new List<Matrix4x4>();
        Run((c, camera, cmd, cs) =>
        {
            // Culling comes before generation, so in this first frame it finds no pyramid; the one
            // built next is meant for the following frame.
            GPUCullingUtility.UseHizCulling(c, cmd, cs, 0, false);
            f.cullings.TryGenerateHizMap(c);
            if (camera.name == "Main")
                vp.Add(c.lastVpMatrix);
        });
        // The second frame only culls, so it must use the pyramid and the view-projection matrix
        // kept from the first.
        Run((c, _, cmd, cs) => GPUCullingUtility.UseHizCulling(c, cmd, cs, 0, false));

        var main = Kernel("Main");
        Assert.Equal(1, ComputeValues.Int(main, "_IsUseHizCulling"));
        // Width, height and level count of the default pyramid.
        Assert.Equal(new Vector4(512, 256, 5, 0), ComputeValues.Vector(main, "_HizResParams"));
        // The matrix has to be the one the pyramid's depth was drawn with, or boxes would be
        // looked up in the wrong place.
        Assert.Equal(vp[0], ComputeValues.Matrix(main, "_LastCameraVPMatrix"));
        Assert.Same(f.cullings.hizGenerator.hizMipmap, ComputeValues.Texture(main, 0, "_HizMipmap")!.Value.texture);
        Assert.Equal(0, ComputeValues.Int(Kernel("UI"), "_IsUseHizCulling"));
    }

    /// <summary>One frame; each camera gets its own kernel (named after it) and a command buffer executed after the action.</summary>
    private void Run(Action<PipelineContext, Camera, CommandBuffer, ComputeShader> action)
    {
        // The buffer is executed inside the callback, while the fixture's depth texture is still
        // allocated.
        f.perCamera = (c, camera) =>
        {
            var cmd = CommandBufferPool.Get("culling");
            action(c, camera, cmd, Kernel(camera.name));
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        };
        f.host.Step();
    }

    private ComputeShader Kernel(string name)
    {
        // Shaders are made on first request and then reused, so a test reads back the same
        // instance that its frame wrote to. Their one empty kernel has index 0, the index passed
        // to the Hi-Z calls.
        if (!kernels.TryGetValue(name, out var cs))
            kernels[name] = cs = ComputeShader.FromSource("#kernel Cull 1 1 1\nvoid Cull() { }\n", name);
        return cs;
    }
}
