namespace Engine.Rendering;

/// <summary>
/// Names a render target for a command: a built-in target, a shader property id (a temporary target made with
/// <see cref="CommandBuffer.GetTemporaryRT(int, RenderTextureDescriptor, FilterMode)"/> or a global texture) or a
/// texture, with the mip level, cube face and slice to bind. Resolved when the command runs, not when it is recorded.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    /// <summary>Slice -1 binds every slice of an array or volume (layered drawing); 0 and up bind one.</summary>
    public const int AllDepthSlices = -1;

    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        this.type = type;
        nameID = -1;
        texture = null;
        mipLevel = 0;
        cubeFace = CubemapFace.Unknown;
        depthSlice = 0;
    }

    public RenderTargetIdentifier(int nameID)
    {
        type = BuiltinRenderTextureType.PropertyName;
        this.nameID = nameID;
        texture = null;
        mipLevel = 0;
        cubeFace = CubemapFace.Unknown;
        depthSlice = 0;
    }

    public RenderTargetIdentifier(string name)
        : this(Shader.PropertyToID(name))
    {
    }

    public RenderTargetIdentifier(Texture? texture)
    {
        type = texture is null ? BuiltinRenderTextureType.None : BuiltinRenderTextureType.RenderTexture;
        nameID = -1;
        this.texture = texture;
        mipLevel = 0;
        cubeFace = CubemapFace.Unknown;
        depthSlice = 0;
    }

    public RenderTargetIdentifier(RenderTargetIdentifier source, int mipLevel, CubemapFace cubeFace = CubemapFace.Unknown, int depthSlice = 0)
    {
        type = source.type;
        nameID = source.nameID;
        texture = source.texture;
        this.mipLevel = mipLevel;
        this.cubeFace = cubeFace;
        this.depthSlice = depthSlice;
    }

    public RenderTargetIdentifier(Texture texture, int mipLevel, CubemapFace cubeFace = CubemapFace.Unknown, int depthSlice = 0)
        : this(new RenderTargetIdentifier(texture), mipLevel, cubeFace, depthSlice)
    {
    }

    public BuiltinRenderTextureType type { get; }

    /// <summary>The property id when <see cref="type"/> is <see cref="BuiltinRenderTextureType.PropertyName"/>.</summary>
    public int nameID { get; }

    public Texture? texture { get; }

    public int mipLevel { get; }

    public CubemapFace cubeFace { get; }

    public int depthSlice { get; }

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type);

    public static implicit operator RenderTargetIdentifier(int nameID) => new(nameID);

    public static implicit operator RenderTargetIdentifier(string name) => new(name);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(texture);

    public bool Equals(RenderTargetIdentifier other) =>
        type == other.type && nameID == other.nameID && ReferenceEquals(texture, other.texture)
        && mipLevel == other.mipLevel && cubeFace == other.cubeFace && depthSlice == other.depthSlice;

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);

    public override int GetHashCode() =>
        HashCode.Combine(type, nameID, texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture), mipLevel, cubeFace, depthSlice);

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() => type switch
    {
        BuiltinRenderTextureType.PropertyName => $"{Shader.IDToPropertyName(nameID) ?? nameID.ToString(System.Globalization.CultureInfo.InvariantCulture)} mip {mipLevel}",
        BuiltinRenderTextureType.RenderTexture => $"{texture?.name} mip {mipLevel}",
        _ => type.ToString(),
    };
}
