/*
 * Executes the compute half of the command set: shader parameters, dispatches, buffer counters and
 * data, fences and readbacks. Run in the main switch hands over each command type it has no arm
 * for, and RunCompute unpacks the operand slots and calls the shader, the buffer or the device.
 * Checks come before the device call, and their exceptions travel up to Execute, which logs the
 * listed kinds and goes on with the next command. Textures are looked up by identifier at this
 * moment, so a temporary target taken earlier in the same buffer can be bound here.
 */
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class CommandExecutor
{
    /// <summary>
    /// The i, f and o slots mean something different for each command type, so an arm must read
    /// them exactly as the recording side filled them. A type without an arm in Run or here ends in
    /// the default arm, whose exception Execute logs.
    /// </summary>
    private void RunCompute(CommandBuffer buffer, in RenderCommand c)
    {
        switch (c.type)
        {
            case RenderCommandType.SetComputeFloat:
                ((ComputeShader)c.o0!).SetFloat(c.i0, c.f0);
                break;
            case RenderCommandType.SetComputeInt:
                ((ComputeShader)c.o0!).SetInt(c.i0, c.i1);
                break;
            case RenderCommandType.SetComputeVector:
                ((ComputeShader)c.o0!).SetVector(c.i0, new Vector4(c.f0, c.f1, c.f2, c.f3));
                break;
            case RenderCommandType.SetComputeMatrix:
                ((ComputeShader)c.o0!).SetMatrix(c.i0, buffer.Matrix(c.i1));
                break;
            case RenderCommandType.SetComputeFloats:
                ((ComputeShader)c.o0!).SetFloats(c.i0, (float[])c.o1!);
                break;
            case RenderCommandType.SetComputeInts:
                ((ComputeShader)c.o0!).SetInts(c.i0, (int[])c.o1!);
                break;
            // The vectors lie as raw bytes in the buffer's data store: i1 is the start and i2 the
            // number of vectors at 16 bytes each, so i2 = 3 reads 48 bytes and casts them to three
            // Vector4 values.
            case RenderCommandType.SetComputeVectorArray:
                ((ComputeShader)c.o0!).SetVectorArray(c.i0,
                    System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector4>(buffer.Data(c.i1, c.i2 * 16)));
                break;
            // Takes i2 matrices from index i1 of the shared matrix store and passes them as an
            // array of exactly that length.
            case RenderCommandType.SetComputeMatrixArray:
                ((ComputeShader)c.o0!).SetMatrixArray(c.i0, buffer.MatrixStore.AsSpan(c.i1, c.i2).ToArray());
                break;
            case RenderCommandType.SetComputeTexture:
            {
                var texture = ResolveTexture(buffer.Target(c.i2));
                // A missing texture skips this one binding with a report and does not throw; a
                // later dispatch in the buffer still runs.
                if (texture is null)
                {
                    ReportOnce($"[CommandBuffer] Compute texture {buffer.Target(c.i2)} names no texture.");
                    break;
                }
                ((ComputeShader)c.o0!).SetTexture(c.i1, c.i0, texture, c.i3);
                break;
            }
            case RenderCommandType.SetComputeBuffer:
                ((ComputeShader)c.o0!).SetBuffer(c.i1, c.i0, (ComputeBuffer)c.o1!);
                break;
            case RenderCommandType.SetComputeConstantBuffer:
                ((ComputeShader)c.o0!).SetConstantBuffer(c.i0, (ComputeBuffer)c.o1!, c.i1, c.i2);
                break;
            case RenderCommandType.SetComputeKeyword:
                ((ComputeShader)c.o0!).SetKeyword((string)c.o1!, c.i0 != 0);
                break;
            case RenderCommandType.DispatchCompute:
            {
                var cs = (ComputeShader)c.o0!;
                // The group counts are checked before the device sees them; if the check throws,
                // nothing is dispatched.
                cs.CheckDispatch(c.i0, c.i1, c.i2, c.i3);
                Device.Dispatch(cs, c.i0, c.i1, c.i2, c.i3);
                break;
            }
            case RenderCommandType.DispatchComputeIndirect:
            {
                var cs = (ComputeShader)c.o0!;
                var args = (ComputeBuffer)c.o1!;
                cs.CheckIndirect(c.i0, args, c.i1);
                Device.DispatchIndirect(cs, c.i0, args, c.i1);
                break;
            }
            case RenderCommandType.SetBufferCounter:
            {
                var target = (ComputeBuffer)c.o0!;
                target.ThrowIfReleased();
                if (!target.hasCounter)
                    throw new InvalidOperationException($"Compute buffer '{target.name}' has no counter.");
                // The counter value travels in a signed slot and is reinterpreted bit for bit, so
                // a stored -1 arrives as 4294967295 and does not overflow.
                Device.SetBufferCounter(target, unchecked((uint)c.i0));
                break;
            }
            case RenderCommandType.CopyCounter:
            {
                var src = (ComputeBuffer)c.o0!;
                var dst = (ComputeBuffer)c.o1!;
                ComputeBuffer.CheckCountCopy(src, dst, c.i0);
                Device.CopyBufferCounter(src, dst, c.i0);
                break;
            }
            case RenderCommandType.SetBufferData:
            {
                var target = (ComputeBuffer)c.o0!;
                target.ThrowIfReleased();
                // Here i0 is the start in the recorded data, i1 the byte length and i2 the offset
                // in the target. The range is checked against the target before any bytes are
                // written.
                target.CheckRange(c.i2, c.i1);
                Device.WriteBuffer(target, buffer.Data(c.i0, c.i1), c.i2);
                break;
            }
            case RenderCommandType.RequestReadback:
                RequestReadback(buffer, c);
                break;
            case RenderCommandType.SignalFence:
            {
                var fence = (GraphicsFence)c.o0!;
                Device.SignalFence(fence);
                fence.Signal();
                break;
            }
            case RenderCommandType.WaitOnFence:
            {
                var fence = (GraphicsFence)c.o0!;
                // A fence that has not passed is reported but does not stop the buffer: the device
                // wait and Consume still follow.
                if (!fence.passed)
                    ReportOnce($"[CommandBuffer] '{buffer.name}' waits on a fence that no executed buffer signalled.");
                Device.WaitOnFence(fence);
                fence.Consume();
                break;
            }
            default:
                throw new InvalidOperationException($"Unknown command {c.type}.");
        }
    }

    private void RequestReadback(CommandBuffer buffer, in RenderCommand c)
    {
        var callback = (Action<AsyncGPUReadbackRequest>)c.o1!;
        if (c.o0 is ComputeBuffer source)
        {
            // A negative size means the rest of the buffer after offset i1: for a 256-byte source
            // with i1 = 64 it gives 192 bytes.
            var size = c.i0 < 0 ? source.sizeInBytes - c.i1 : c.i0;
            if (c.o2 is byte[] destination)
                AsyncGPUReadback.Request(source, size, destination, callback);
            else
                AsyncGPUReadback.Request(source, size, c.i1, callback);
            return;
        }
        var args = (CommandBuffer.TextureReadbackArgs)c.o2!;
        // Unlike a compute texture binding, a source that names nothing throws, so no request is
        // made and Execute logs the failure each time the command runs.
        var texture = ResolveTexture(buffer.Target(args.Target)) ?? throw new ArgumentException($"Readback source {buffer.Target(args.Target)} names no texture.");
        AsyncGPUReadback.Request(texture, args.Mip, args.Area.x, args.Area.width, args.Area.y, args.Area.height, args.Z, args.Depth, args.Format, callback);
    }
}
