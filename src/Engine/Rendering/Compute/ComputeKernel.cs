using Engine.Rendering;

namespace Engine;

/// <summary>One kernel of a compute shader: its entry function, thread-group size and per-kernel bindings. Main thread.</summary>
internal sealed class ComputeKernel(string name, uint x, uint y, uint z, ShaderKeywordSpace keywords)
{
    public string Name { get; } = name;

    public uint ThreadsX { get; } = x;

    public uint ThreadsY { get; } = y;

    public uint ThreadsZ { get; } = z;

    public ShaderKeywordSpace Keywords { get; } = keywords;

    /// <summary>Textures by property id, with the mip level images bind.</summary>
    public Dictionary<int, (Texture Texture, int Mip)> Textures { get; } = new();

    /// <summary>Texture properties that read a global texture of another name.</summary>
    public Dictionary<int, int> TexturesFromGlobal { get; } = new();

    public Dictionary<int, ComputeBuffer?> Buffers { get; } = new();

    /// <summary>The device's programs for this kernel, by variant mask.</summary>
    public Dictionary<ulong, object> DevicePrograms { get; } = new();
}
