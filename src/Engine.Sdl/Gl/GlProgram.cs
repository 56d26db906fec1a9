using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>What a uniform of a program is fed from.</summary>
internal enum GlBuiltin : byte
{
    None,
    ObjectToWorld,
    WorldToObject,
    MatrixV,
    MatrixInvV,
    MatrixP,
    MatrixInvP,
    MatrixVP,
    ObjectToClip,
    InstanceOffset,
    TexelSize,
}

/// <summary>One default-block uniform of a program and where its values sit in the program's value arrays.</summary>
internal sealed class GlUniform
{
    public required string Name;
    public required int NameId;
    public required int Location;
    public required GLEnum Type;

    /// <summary>Floats (or ints) per element: 1 to 4, 9 for mat3, 16 for mat4.</summary>
    public required int Components;
    public required int ArraySize;
    public required bool IsInteger;
    public required bool IsUnsigned;
    public GlBuiltin Builtin;

    /// <summary>For "_TexelSize": the texture property it describes.</summary>
    public int TextureId;

    /// <summary>"_ST" vectors default to (1, 1, 0, 0).</summary>
    public bool IsScaleOffset;
    public int Offset;

    public int Count => Components * ArraySize;
}

/// <summary>A sampler or image uniform and the unit it reads.</summary>
internal sealed class GlSampler
{
    public required string Name;
    public required int NameId;
    public required int Unit;
    public required GLEnum Type;

    /// <summary>The texture target the sampler type needs.</summary>
    public required GLEnum Target;
    public required bool IsImage;
}

/// <summary>A uniform block or shader storage block and its binding index.</summary>
internal sealed class GlBlock
{
    public required string Name;
    public required int NameId;
    public required int Binding;
    public required int Size;

    /// <summary>For a storage block named "X_Counter": the id of X, whose counter it binds; -1 otherwise.</summary>
    public int CounterOf = -1;
}

/// <summary>
/// A linked program and what it reads: uniforms with the values last uploaded (so unchanged values are not sent again),
/// samplers and images with their units, uniform and storage blocks with their bindings. Context thread only.
/// </summary>
internal sealed class GlProgram(GlGraphicsDevice device) : GlResource(device)
{
    public uint Handle;
    public bool Failed;
    public string Label = string.Empty;
    public GlUniform[] Uniforms = [];
    public GlSampler[] Samplers = [];
    public GlBlock[] UniformBlocks = [];
    public GlBlock[] StorageBlocks = [];

    /// <summary>Binding of the instance matrices block, -1 when the program has none.</summary>
    public int InstanceBinding = -1;

    /// <summary>Values as last uploaded, per uniform at its <see cref="GlUniform.Offset"/>; ints are stored as their bits.</summary>
    public float[] Current = [];
    public bool[] Known = [];
    public int ValueCount;
    public bool UsesWorldToObject;

    protected override void DeleteNow(GlGraphicsDevice device)
    {
        device.DeleteProgramName(Handle);
        Handle = 0;
    }

    protected override void QueueNames(GlDeletionQueue target) => target.Enqueue(GlObjectKind.Program, (nint)Handle);
}
