using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A device that draws nothing and remembers what it was asked (with <see cref="Recording"/> on), for headless runs and tests.
/// Reading pixels back returns the last clear colour of the back buffer (or of the render texture read). Buffers keep
/// their bytes and counters in memory, so data written, copied and read back round-trips. Main thread.
/// </summary>
public sealed partial class NullGraphicsDevice : IGraphicsDevice
{
    private readonly Dictionary<int, Color> textureClears = new();
    private readonly TargetAttachment[] boundColors = new TargetAttachment[8];
    private int boundColorCount;
    private TargetAttachment boundDepth;
    private Color lastClear = Color.black;
    private bool recording;

    public NullGraphicsDevice(int width = 1280, int height = 720)
    {
        BackBufferWidth = width;
        BackBufferHeight = height;
    }

    public string Name => "Null";

    public int BackBufferWidth { get; set; }

    public int BackBufferHeight { get; set; }

    /// <summary>Number of clears of the back buffer's colour since creation.</summary>
    public int ClearCount { get; private set; }

    public Color LastClearColor => lastClear;

    public GraphicsCaps Caps { get; set; } = GraphicsCaps.Null;

    public int MaxAntiAliasing { get; set; } = 8;

    /// <summary>Frames begun since creation.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Every call in order, one line each ("SetRenderTarget ...", "Draw ...").</summary>
    public List<string> Calls { get; } = new();

    public List<RecordedDraw> Draws { get; } = new();

    public List<RecordedDispatch> Dispatches { get; } = new();

    /// <summary>
    /// Whether calls are written to <see cref="Calls"/>, <see cref="Draws"/> and <see cref="Dispatches"/>. Off by default, so
    /// that headless frames allocate nothing; tests that inspect what was drawn switch it on.
    /// </summary>
    public bool Recording
    {
        get => recording;
        set => recording = value;
    }

    /// <summary>Called with every draw while recording, as the device receives it (tests read the global state then).</summary>
    public event Action<DrawRequest>? Drawing;

    /// <summary>The view and projection last set.</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public RectInt Viewport { get; private set; }

    public RectInt? Scissor { get; private set; }

    /// <summary>The colour attachments bound now.</summary>
    public ReadOnlySpan<TargetAttachment> BoundColors => boundColors.AsSpan(0, boundColorCount);

    public TargetAttachment BoundDepth => boundDepth;

    /// <summary>Forgets what was recorded.</summary>
    public void ClearRecording()
    {
        Calls.Clear();
        Draws.Clear();
        Dispatches.Clear();
    }

    public void Clear(Color color)
    {
        lastClear = color;
        ClearCount++;
        if (recording)
            Calls.Add($"Clear {color}");
    }

    public byte[] ReadPixels(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Area must not be negative.");
        return Fill(width * height, lastClear, TextureFormat.RGBA32);
    }

    /// <summary>As <see cref="Caps"/> lists, else every colour format but the 16-bit packed ones.</summary>
    public bool SupportsRandomWrite(RenderTextureFormat format) =>
        Caps.randomWriteFormats?.Contains(format)
        ?? format is not (RenderTextureFormat.RGB565 or RenderTextureFormat.ARGB4444 or RenderTextureFormat.ARGB1555
            or RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap);

    public void BeginFrame() => FrameCount++;

    public void SetRenderTarget(ReadOnlySpan<TargetAttachment> colors, in TargetAttachment depth)
    {
        colors.CopyTo(boundColors);
        boundColorCount = colors.Length;
        boundDepth = depth;
        var w = colors.Length > 0 ? colors[0].Width(this) : depth.Width(this);
        var h = colors.Length > 0 ? colors[0].Height(this) : depth.Height(this);
        Viewport = new RectInt(0, 0, w, h);
        Scissor = null;
        if (recording)
            Calls.Add($"SetRenderTarget [{string.Join(", ", colors.ToArray().Select(Describe))}] depth {Describe(depth)}");
    }

    public void ClearRenderTarget(RTClearFlags flags, Color color, float depth, int stencil)
    {
        if ((flags & RTClearFlags.Color) != 0)
        {
            for (var i = 0; i < boundColorCount; i++)
            {
                var a = boundColors[i];
                if (a.kind == TargetAttachmentKind.BackBuffer)
                {
                    lastClear = color;
                    ClearCount++;
                }
                else if (a.texture is { } t)
                    textureClears[t.GetInstanceID()] = color;
            }
        }
        if (recording)
            Calls.Add($"ClearRenderTarget {flags} {color} depth {depth} stencil {stencil}");
    }

    public void SetViewport(RectInt viewport)
    {
        Viewport = viewport;
        if (recording)
            Calls.Add($"SetViewport {viewport.x} {viewport.y} {viewport.width} {viewport.height}");
    }

    public void SetScissor(bool enabled, RectInt rect)
    {
        Scissor = enabled ? rect : null;
        if (recording)
            Calls.Add(enabled ? $"SetScissor {rect.x} {rect.y} {rect.width} {rect.height}" : "SetScissor off");
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
        Record("SetViewProjection");
    }

    public void SetDepthBias(float bias, float slopeBias)
    {
        if (recording)
            Calls.Add($"SetDepthBias {bias} {slopeBias}");
    }

    public void SetInvertCulling(bool invert)
    {
        if (recording)
            Calls.Add($"SetInvertCulling {invert}");
    }

    public void Draw(in DrawRequest draw)
    {
        if (!recording)
            return;
        Drawing?.Invoke(draw);
        var instances = draw.arguments is not null ? -1 : draw.instanceCount;
        // The render context reuses one scratch block for its per-object values: keep what this draw saw.
        MaterialPropertyBlock? properties = null;
        if (draw.properties is { } drawn)
        {
            properties = new MaterialPropertyBlock();
            properties.CopyFrom(drawn);
        }
        var recorded = new RecordedDraw(draw.mesh, draw.subMesh, draw.material, draw.pass.passIndex, draw.pass.pass.name, draw.pass.keywords,
            draw.pass.renderState, instances, draw.objectToWorld, BoundColors.ToArray(), boundDepth, Scissor, properties);
        Draws.Add(recorded);
        Calls.Add($"Draw {draw.mesh?.name ?? "procedural"} sub-mesh {draw.subMesh} material '{draw.material.name}' pass {draw.pass.passIndex} '{draw.pass.pass.name}'"
            + (draw.pass.keywords.Count > 0 ? $" keywords {string.Join(' ', draw.pass.keywords)}" : string.Empty)
            + (instances != 0 ? $" instances {(instances < 0 ? "indirect" : instances)}" : string.Empty));
    }

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!recording)
            return;
        var name = shader.Kernel(kernel).Name;
        Dispatches.Add(new RecordedDispatch(shader, kernel, name, groupsX, groupsY, groupsZ, null));
        Calls.Add($"Dispatch '{shader.name}' {name} {groupsX} {groupsY} {groupsZ}");
    }

    public void DispatchIndirect(ComputeShader shader, int kernel, ComputeBuffer arguments, int argumentsOffset)
    {
        if (!recording)
            return;
        var name = shader.Kernel(kernel).Name;
        Dispatches.Add(new RecordedDispatch(shader, kernel, name, 0, 0, 0, arguments));
        Calls.Add($"DispatchIndirect '{shader.name}' {name} arguments '{arguments.name}' at {argumentsOffset}");
    }

    public void SignalFence(GraphicsFence fence) => Record("SignalFence");

    public void WaitOnFence(GraphicsFence fence) => Record("WaitOnFence");

    public void PushDebugGroup(string name)
    {
        if (recording)
            Calls.Add($"Begin {name}");
    }

    public void PopDebugGroup()
    {
        if (recording)
            Calls.Add("End");
    }

    public void Dispose()
    {
    }

    private void Record(string line)
    {
        if (recording)
            Calls.Add(line);
    }

    private static string Describe(TargetAttachment a) => a.kind switch
    {
        TargetAttachmentKind.BackBuffer => "back buffer",
        TargetAttachmentKind.Texture => $"'{a.texture!.name}' mip {a.mipLevel}" + (a.depthSlice != 0 ? $" slice {a.depthSlice}" : string.Empty),
        _ => "none",
    };

    private static byte[] Fill(int texels, Color color, TextureFormat format)
    {
        var bpp = PixelCodec.BytesPerPixel(format);
        var bytes = new byte[texels * bpp];
        if (texels == 0)
            return bytes;
        PixelCodec.Write(bytes.AsSpan(0, bpp), format, color);
        for (var i = bpp; i < bytes.Length; i += bpp)
            bytes.AsSpan(0, bpp).CopyTo(bytes.AsSpan(i));
        return bytes;
    }
}

/// <summary>A draw the null device was asked for, with the state it would have drawn with.</summary>
public sealed record RecordedDraw(
    Mesh? Mesh,
    int SubMesh,
    Material Material,
    int Pass,
    string PassName,
    IReadOnlyList<string> Keywords,
    RenderState State,
    int InstanceCount,
    Matrix4x4 ObjectToWorld,
    TargetAttachment[] Colors,
    TargetAttachment Depth,
    RectInt? Scissor,
    MaterialPropertyBlock? Properties);

/// <summary>A dispatch the null device was asked for; indirect ones carry their argument buffer and zero counts.</summary>
public sealed record RecordedDispatch(ComputeShader Shader, int Kernel, string KernelName, int GroupsX, int GroupsY, int GroupsZ, ComputeBuffer? Arguments);
