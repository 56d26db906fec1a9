/*
 * Records compute work (shader parameters, dispatches, fences, buffer writes, counters and
 * readbacks) as RenderCommand entries that take effect when the command buffer runs. Name
 * overloads turn the string into an id and forward to the id overload, which checks its references
 * and passes one command to Add. A command has a type and general slots (o for objects, i for
 * integers, f for floats) whose meaning changes with the type, so whatever executes a command must
 * read the slots as they are filled here. Matrices, raw bytes and render targets go through
 * AddMatrix, AddMatrices, AddData and AddTarget, and the command keeps the returned integer.
 * Parameters and bindings apply in recorded order, so record them before the dispatch that needs
 * them.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

public sealed partial class CommandBuffer
{
    /// <summary>Sets a compute parameter when the buffer runs (it stays set on the shader afterwards).</summary>
    public void SetComputeFloatParam(ComputeShader computeShader, string name, float val) => SetComputeFloatParam(computeShader, Shader.PropertyToID(name), val);

    /// <summary>
    /// The id overload skips the name lookup, so a caller that records the same parameter often can
    /// keep the id from Shader.PropertyToID. The value travels in f0 and the id in i0.
    /// </summary>
    public void SetComputeFloatParam(ComputeShader computeShader, int nameID, float val) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeFloat, o0 = Check(computeShader), i0 = nameID, f0 = val });

    public void SetComputeIntParam(ComputeShader computeShader, string name, int val) => SetComputeIntParam(computeShader, Shader.PropertyToID(name), val);

    /// <summary>
    /// The id takes i0, so the value goes in i1; swapping the two would still compile.
    /// </summary>
    public void SetComputeIntParam(ComputeShader computeShader, int nameID, int val) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeInt, o0 = Check(computeShader), i0 = nameID, i1 = val });

    public void SetComputeVectorParam(ComputeShader computeShader, string name, Vector4 val) => SetComputeVectorParam(computeShader, Shader.PropertyToID(name), val);

    /// <summary>
    /// The four components fit in f0 to f3, so no side storage is used.
    /// </summary>
    public void SetComputeVectorParam(ComputeShader computeShader, int nameID, Vector4 val) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeVector, o0 = Check(computeShader), i0 = nameID, f0 = val.X, f1 = val.Y, f2 = val.Z, f3 = val.W });

    public void SetComputeMatrixParam(ComputeShader computeShader, string name, Matrix4x4 val) => SetComputeMatrixParam(computeShader, Shader.PropertyToID(name), val);

    /// <summary>
    /// The matrix is handed to AddMatrix, and i1 holds the returned integer, not matrix data.
    /// Initialisers run in written order, so Check throws on a null shader before AddMatrix is
    /// reached.
    /// </summary>
    public void SetComputeMatrixParam(ComputeShader computeShader, int nameID, Matrix4x4 val) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeMatrix, o0 = Check(computeShader), i0 = nameID, i1 = AddMatrix(val) });

    public void SetComputeFloatParams(ComputeShader computeShader, string name, params float[] values) =>
        SetComputeFloatParams(computeShader, Shader.PropertyToID(name), values);

    /// <summary>
    /// The array is cloned because the command runs later: a caller may refill its own array right
    /// after this call without changing what was recorded. The cost is one allocation per call.
    /// </summary>
    public void SetComputeFloatParams(ComputeShader computeShader, int nameID, params float[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeFloats, o0 = Check(computeShader), i0 = nameID, o1 = (float[])values.Clone() });

    public void SetComputeIntParams(ComputeShader computeShader, string name, params int[] values) =>
        SetComputeIntParams(computeShader, Shader.PropertyToID(name), values);

    /// <summary>
    /// Cloned for the same reason as the float version; o1 then holds an int[] where
    /// SetComputeFloats has a float[].
    /// </summary>
    public void SetComputeIntParams(ComputeShader computeShader, int nameID, params int[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeInts, o0 = Check(computeShader), i0 = nameID, o1 = (int[])values.Clone() });

    public void SetComputeVectorArrayParam(ComputeShader computeShader, string name, Vector4[] values) =>
        SetComputeVectorArrayParam(computeShader, Shader.PropertyToID(name), values);

    /// <summary>
    /// Copies the vectors as raw bytes through AddData instead of cloning the array. i2 counts
    /// vectors, not bytes: three vectors give 48 bytes of data and i2 = 3.
    /// </summary>
    public void SetComputeVectorArrayParam(ComputeShader computeShader, int nameID, Vector4[] values) =>
        Add(new RenderCommand
        {
            type = RenderCommandType.SetComputeVectorArray, o0 = Check(computeShader), i0 = nameID,
            i1 = AddData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan())), i2 = values.Length,
        });

    public void SetComputeMatrixArrayParam(ComputeShader computeShader, string name, Matrix4x4[] values) =>
        SetComputeMatrixArrayParam(computeShader, Shader.PropertyToID(name), values);

    /// <summary>
    /// i1 is what AddMatrices returned for the array and i2 the number of matrices.
    /// </summary>
    public void SetComputeMatrixArrayParam(ComputeShader computeShader, int nameID, Matrix4x4[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeMatrixArray, o0 = Check(computeShader), i0 = nameID, i1 = AddMatrices(values), i2 = values.Length });

    /// <summary>Binds a texture or a random-write target (at <paramref name="mipLevel"/>) for one kernel when the buffer runs.</summary>
    public void SetComputeTextureParam(ComputeShader computeShader, int kernelIndex, string name, RenderTargetIdentifier rt, int mipLevel = 0) =>
        SetComputeTextureParam(computeShader, kernelIndex, Shader.PropertyToID(name), rt, mipLevel);

    /// <summary>
    /// The binding belongs to one kernel, so a texture used by two kernels has to be recorded
    /// twice. i2 is the integer from AddTarget, and the mip level moves on to i3.
    /// </summary>
    public void SetComputeTextureParam(ComputeShader computeShader, int kernelIndex, int nameID, RenderTargetIdentifier rt, int mipLevel = 0) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeTexture, o0 = Check(computeShader), i0 = nameID, i1 = kernelIndex, i2 = AddTarget(rt), i3 = mipLevel });

    public void SetComputeBufferParam(ComputeShader computeShader, int kernelIndex, string name, ComputeBuffer buffer) =>
        SetComputeBufferParam(computeShader, kernelIndex, Shader.PropertyToID(name), buffer);

    public void SetComputeBufferParam(ComputeShader computeShader, int kernelIndex, int nameID, ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Holds a reference to the buffer, not its contents, so the kernel sees what the buffer
        // contains when the dispatch runs.
        Add(new RenderCommand { type = RenderCommandType.SetComputeBuffer, o0 = Check(computeShader), i0 = nameID, i1 = kernelIndex, o1 = buffer });
    }

    public void SetComputeConstantBufferParam(ComputeShader computeShader, int nameID, ComputeBuffer buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Takes no kernel index, unlike SetComputeBufferParam: here i1 is the offset and i2 the
        // size of the bound range.
        Add(new RenderCommand { type = RenderCommandType.SetComputeConstantBuffer, o0 = Check(computeShader), i0 = nameID, i1 = offset, i2 = size, o1 = buffer });
    }

    /// <summary>
    /// Enabling and disabling share one command type; i0 is 1 to enable and 0 to disable. The
    /// keyword stays a string in o1 and is not turned into a property id.
    /// </summary>
    public void EnableKeyword(ComputeShader computeShader, string keyword) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeKeyword, o0 = Check(computeShader), o1 = keyword, i0 = 1 });

    public void DisableKeyword(ComputeShader computeShader, string keyword) =>
        Add(new RenderCommand { type = RenderCommandType.SetComputeKeyword, o0 = Check(computeShader), o1 = keyword, i0 = 0 });

    /// <summary>Runs a kernel; every dispatch is followed by a memory barrier, so later commands see what it wrote.</summary>
    public void DispatchCompute(ComputeShader computeShader, int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ) =>
        Add(new RenderCommand { type = RenderCommandType.DispatchCompute, o0 = Check(computeShader), i0 = kernelIndex, i1 = threadGroupsX, i2 = threadGroupsY, i3 = threadGroupsZ });

    /// <summary>Runs a kernel with the group counts (3 uints) in <paramref name="indirectBuffer"/> at <paramref name="argsOffset"/>.</summary>
    public void DispatchCompute(ComputeShader computeShader, int kernelIndex, ComputeBuffer indirectBuffer, uint argsOffset)
    {
        ArgumentNullException.ThrowIfNull(indirectBuffer);
        // No group counts are recorded, only the buffer and the offset, so earlier commands in
        // this command buffer can still write the counts.
        Add(new RenderCommand { type = RenderCommandType.DispatchComputeIndirect, o0 = Check(computeShader), i0 = kernelIndex, i1 = (int)argsOffset, o1 = indirectBuffer });
    }

    /// <summary>Signals <paramref name="fence"/> once the work recorded before this command is done.</summary>
    public void SignalGraphicsFence(GraphicsFence fence)
    {
        ArgumentNullException.ThrowIfNull(fence);
        // The fence is kept by reference: a wait must be given the same object that is signalled
        // here.
        Add(new RenderCommand { type = RenderCommandType.SignalFence, o0 = fence });
    }

    /// <summary>
    /// Holds the work recorded after this command until <paramref name="fence"/> is signalled, and makes what the
    /// signalling work wrote visible to it (indirect arguments, buffers, images).
    /// </summary>
    public void WaitOnGraphicsFence(GraphicsFence fence)
    {
        ArgumentNullException.ThrowIfNull(fence);
        Add(new RenderCommand { type = RenderCommandType.WaitOnFence, o0 = fence });
    }

    /// <summary>Sets the counter of an append or counter buffer.</summary>
    public void SetBufferCounterValue(ComputeBuffer buffer, uint counterValue)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // The cast keeps all 32 bits even above int.MaxValue: 4294967295 is stored as -1 and turns
        // back into the same value when cast to uint.
        Add(new RenderCommand { type = RenderCommandType.SetBufferCounter, o0 = buffer, i0 = unchecked((int)counterValue) });
    }

    /// <summary>Copies the counter of <paramref name="src"/> into <paramref name="dst"/> at <paramref name="dstOffsetBytes"/> (indirect arguments).</summary>
    public void CopyCounterValue(ComputeBuffer src, ComputeBuffer dst, uint dstOffsetBytes)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        Add(new RenderCommand { type = RenderCommandType.CopyCounter, o0 = src, o1 = dst, i0 = (int)dstOffsetBytes });
    }

    /// <summary>Writes data into a buffer when the command runs; the data is copied now.</summary>
    public void SetBufferData<T>(ComputeBuffer buffer, T[] data) where T : unmanaged
    {
        // Checked here as well because data.Length is read before the longer overload gets to its
        // own check.
        ArgumentNullException.ThrowIfNull(data);
        SetBufferData<T>(buffer, data, 0, 0, data.Length);
    }

    public void SetBufferData<T>(ComputeBuffer buffer, T[] data, int managedBufferStartIndex, int graphicsBufferStartIndex, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(data);
        // Both start indices and the count are in elements of T; AsSpan throws if the source range
        // does not fit the array. With float data, a count of 4 and a graphics start index of 8,
        // the command gets i1 = 16 bytes and i2 = 32 bytes.
        var bytes = MemoryMarshal.AsBytes(data.AsSpan(managedBufferStartIndex, count));
        Add(new RenderCommand
        {
            type = RenderCommandType.SetBufferData,
            o0 = buffer,
            i0 = AddData(bytes),
            i1 = bytes.Length,
            i2 = graphicsBufferStartIndex * Marshal.SizeOf<T>(),
        });
    }

    /// <summary>Starts a readback of the whole buffer when the command runs; <paramref name="callback"/> gets it on a later frame.</summary>
    public void RequestAsyncReadback(ComputeBuffer src, Action<AsyncGPUReadbackRequest> callback) => RequestAsyncReadback(src, -1, 0, callback);

    /// <summary>
    /// Starts a readback of the whole buffer into <paramref name="destination"/>, which the caller owns and reuses: a
    /// buffer read back this way every frame allocates nothing (see <see cref="AsyncGPUReadback.Request(ComputeBuffer, int, byte[], Action{AsyncGPUReadbackRequest}?)"/>).
    /// </summary>
    public void RequestAsyncReadback(ComputeBuffer src, byte[] destination, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(callback);
        // The destination is stored by reference, so the array must be left alone until the
        // callback has come. The -1 and 0 are the same whole-buffer values that the overload
        // without a destination passes.
        Add(new RenderCommand { type = RenderCommandType.RequestReadback, o0 = src, o1 = callback, o2 = destination, i0 = -1, i1 = 0 });
    }

    public void RequestAsyncReadback(ComputeBuffer src, int size, int offset, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(callback);
        // A size of -1 with offset 0 asks for the whole buffer. o2 stays null here, which sets
        // this form apart from the one with a caller-owned array.
        Add(new RenderCommand { type = RenderCommandType.RequestReadback, o0 = src, o1 = callback, i0 = size, i1 = offset });
    }

    /// <summary>Starts a readback of mip <paramref name="mipIndex"/> of a texture (all layers) when the command runs.</summary>
    public void RequestAsyncReadback(RenderTargetIdentifier src, int mipIndex, Action<AsyncGPUReadbackRequest> callback) =>
        RequestAsyncReadback(src, mipIndex, 0, -1, 0, -1, 0, -1, null, callback);

    public void RequestAsyncReadback(RenderTargetIdentifier src, Action<AsyncGPUReadbackRequest> callback) => RequestAsyncReadback(src, 0, callback);

    public void RequestAsyncReadback(RenderTargetIdentifier src, int mipIndex, int x, int width, int y, int height, int z, int depth,
        Action<AsyncGPUReadbackRequest> callback) =>
        RequestAsyncReadback(src, mipIndex, x, width, y, height, z, depth, null, callback);

    /// <summary>
    /// The other texture readback overloads end here. A width, height or depth of -1 stands for the
    /// full extent, as the whole-mip overload passes them, and a null dstFormat means that no
    /// format was asked for.
    /// </summary>
    public void RequestAsyncReadback(RenderTargetIdentifier src, int mipIndex, int x, int width, int y, int height, int z, int depth,
        TextureFormat? dstFormat, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Parameters come as x, width, y, height, but RectInt takes x, y, width, height: x 8,
        // width 64, y 16, height 32 becomes RectInt(8, 16, 64, 32). o0 stays null, and o2 holds a
        // TextureReadbackArgs, which tells this request from a buffer readback of the same command
        // type.
        Add(new RenderCommand
        {
            type = RenderCommandType.RequestReadback,
            o1 = callback,
            o2 = new TextureReadbackArgs(AddTarget(src), mipIndex, new RectInt(x, y, width, height), z, depth, dstFormat),
        });
    }

    /// <summary>
    /// Returns its argument so that the null test can sit inside a command's initialiser. It throws
    /// before Add is called, so a null shader records no command.
    /// </summary>
    private static ComputeShader Check(ComputeShader computeShader)
    {
        ArgumentNullException.ThrowIfNull(computeShader);
        return computeShader;
    }

    /// <summary>The area and layers of a recorded texture readback.</summary>
    internal sealed record TextureReadbackArgs(int Target, int Mip, RectInt Area, int Z, int Depth, TextureFormat? Format);
}
