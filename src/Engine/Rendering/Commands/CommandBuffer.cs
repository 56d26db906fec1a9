using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A list of rendering commands recorded now and run later, by the render context or at once with
/// <see cref="Graphics.ExecuteCommandBuffer"/>. Targets named by property id are resolved when the commands run; draws
/// copy their matrices and property blocks when recorded. A buffer can run any number of times; <see cref="Clear"/>
/// empties it and keeps its memory, so a pooled buffer records without allocating. Main thread.
/// </summary>
public sealed partial class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> commands = new();
    private readonly List<RenderTargetIdentifier> targets = new();
    private readonly List<RenderTextureDescriptor> descriptors = new();
    private readonly List<MaterialPropertyBlock> blocks = new();
    private Matrix4x4[] matrices = new Matrix4x4[16];
    private byte[] data = [];
    private int matrixCount;
    private int blocksUsed;

    // Indirect draws' argument and block pairs, reused after a clear like the blocks.
    private readonly List<IndirectDraw> indirectDraws = new();
    private int indirectDrawsUsed;
    private int dataLength;

    public CommandBuffer()
    {
    }

    /// <summary>Shown in debuggers and frame captures around the buffer's commands.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Number of recorded commands.</summary>
    public int commandCount => commands.Count;

    /// <summary>Roughly the memory the recorded commands take.</summary>
    public int sizeInBytes => commands.Count * Marshal.SizeOf<RenderCommand>() + matrixCount * 64 + dataLength;

    /// <summary>How the buffer is meant to run; <see cref="Clear"/> sets it back to none.</summary>
    public CommandBufferExecutionFlags executionFlags { get; private set; }

    /// <summary>
    /// Marks the buffer, for example for an asynchronous compute queue (then it may record compute work only: parameters,
    /// buffer data, counters, dispatches and readbacks). Only on an empty buffer; else <see cref="InvalidOperationException"/>.
    /// </summary>
    public void SetExecutionFlags(CommandBufferExecutionFlags flags)
    {
        if (commands.Count > 0)
            throw new InvalidOperationException($"Command buffer '{name}' already holds {commands.Count} commands; set its execution flags before recording.");
        executionFlags = flags;
    }

    /// <summary>Forgets every command and the execution flags; the memory stays for the next recording.</summary>
    public void Clear()
    {
        executionFlags = CommandBufferExecutionFlags.None;
        commands.Clear();
        targets.Clear();
        descriptors.Clear();
        for (var i = 0; i < blocksUsed; i++)
            blocks[i].Clear();
        blocksUsed = 0;
        for (var i = 0; i < indirectDrawsUsed; i++)
            indirectDraws[i].Set(null!, null);
        indirectDrawsUsed = 0;
        matrixCount = 0;
        dataLength = 0;
    }

    /// <summary>Empties the buffer; it stays usable (buffers hold no GPU objects).</summary>
    public void Release() => Clear();

    public void Dispose() => Release();

    internal List<RenderCommand> Commands => commands;

    internal RenderTargetIdentifier Target(int index) => targets[index];

    internal RenderTextureDescriptor Descriptor(int index) => descriptors[index];

    internal Matrix4x4[] MatrixStore => matrices;

    internal ReadOnlySpan<byte> Data(int offset, int length) => data.AsSpan(offset, length);

    /// <summary>The matrix recorded at <paramref name="index"/>.</summary>
    internal ref readonly Matrix4x4 Matrix(int index) => ref matrices[index];

    private void Add(in RenderCommand command) => commands.Add(command);

    private int AddTarget(RenderTargetIdentifier target)
    {
        targets.Add(target);
        return targets.Count - 1;
    }

    private int AddMatrix(in Matrix4x4 m)
    {
        if (matrixCount == matrices.Length)
            Array.Resize(ref matrices, matrices.Length * 2);
        matrices[matrixCount] = m;
        return matrixCount++;
    }

    private int AddMatrices(ReadOnlySpan<Matrix4x4> source)
    {
        var start = matrixCount;
        if (matrixCount + source.Length > matrices.Length)
            Array.Resize(ref matrices, Math.Max(matrices.Length * 2, matrixCount + source.Length));
        source.CopyTo(matrices.AsSpan(matrixCount));
        matrixCount += source.Length;
        return start;
    }

    private int AddData(ReadOnlySpan<byte> bytes)
    {
        if (dataLength + bytes.Length > data.Length)
            Array.Resize(ref data, Math.Max(Math.Max(256, data.Length * 2), dataLength + bytes.Length));
        bytes.CopyTo(data.AsSpan(dataLength));
        var start = dataLength;
        dataLength += bytes.Length;
        return start;
    }

    /// <summary>A copy of the block owned by this buffer, or null for no block or an empty one.</summary>
    private MaterialPropertyBlock? CopyBlock(MaterialPropertyBlock? source)
    {
        if (source is null || source.isEmpty)
            return null;
        if (blocksUsed == blocks.Count)
            blocks.Add(new MaterialPropertyBlock());
        var copy = blocks[blocksUsed++];
        copy.CopyFrom(source);
        return copy;
    }

    private IndirectDraw TakeIndirectDraw(ComputeBuffer arguments, MaterialPropertyBlock? properties)
    {
        if (indirectDrawsUsed == indirectDraws.Count)
            indirectDraws.Add(new IndirectDraw());
        var draw = indirectDraws[indirectDrawsUsed++];
        draw.Set(arguments, properties);
        return draw;
    }

    public override string ToString() => $"CommandBuffer '{name}' ({commands.Count} commands)";
}
