using System.Numerics;
using Engine.Rendering;
using Engine.Sdl.Gl;

namespace Engine.Sdl;

public sealed partial class GlGraphicsDevice
{
    private const uint AllBarriers = 0xFFFFFFFF;

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        ThrowIfDisposed();
        if (!PrepareKernel(shader, kernel))
            return;
        Api.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // What one dispatch writes must be visible to whatever reads it next: draws, copies, readbacks or dispatches.
        Api.MemoryBarrier(AllBarriers);
        Checked(nameof(Dispatch));
    }

    public void DispatchIndirect(ComputeShader shader, int kernel, ComputeBuffer arguments, int argumentsOffset)
    {
        ThrowIfDisposed();
        if (!PrepareKernel(shader, kernel))
            return;
        State.BindDispatchBuffer(EnsureBuffer(arguments).Handle);
        Api.DispatchComputeIndirect(argumentsOffset);
        Api.MemoryBarrier(AllBarriers);
        Checked(nameof(DispatchIndirect));
    }

    /// <summary>Every queue of this device runs in submission order, so the signal needs no GPU object.</summary>
    public void SignalFence(GraphicsFence fence) => ThrowIfDisposed();

    /// <summary>The queue already runs in order; the barrier makes the signalling work's writes visible to what follows.</summary>
    public void WaitOnFence(GraphicsFence fence)
    {
        ThrowIfDisposed();
        Api.MemoryBarrier(AllBarriers);
        Checked(nameof(WaitOnFence));
    }

    /// <summary>The program of the kernel's current variant, bound with every parameter, texture, image and buffer; false when it does not compile.</summary>
    private bool PrepareKernel(ComputeShader shader, int kernel)
    {
        var k = shader.Kernel(kernel);
        var mask = shader.VariantMask(kernel);
        if (!k.DevicePrograms.TryGetValue(mask, out var known) || known is not GlProgram program || !ReferenceEquals(program.Device, this))
        {
            program = GlShaderCompiler.CompileKernel(this, shader, kernel, k.Keywords.KeywordsOf(mask));
            k.DevicePrograms[mask] = program;
            programs.Add(program);
        }
        if (program.Failed)
            return false;
        State.UseProgram(program.Handle);
        var values = BuildValues(program, null, null, shader, kernel);
        ApplyUniforms(program, values, null, null, null, shader, Matrix4x4.Identity, 0);
        BindSamplers(program, values, null, null, null, shader, kernel);
        BindBlocks(program, values, null, null, shader, kernel);
        return true;
    }
}
