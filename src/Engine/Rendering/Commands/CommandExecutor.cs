/*
 * Replays recorded commands in order on the active device. Execute fetches the device, opens a
 * scope if none is open and feeds the commands to Run, which handles state, draws and targets
 * itself and leaves the rest to RunCompute. Bound targets, matrices and reported messages outlive
 * a buffer and last until Reset, whereas temporary targets end with the outermost scope. A caller
 * that wants several buffers to share temporaries must wrap them in BeginScope and EndScope.
 * Methods called directly, such as DrawMesh, use the device of the latest Execute.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Runs command buffers on the active device: resolves targets named by id, keeps the temporary targets of the current
/// camera (or of one immediate execution), turns draws into prepared passes and blits into full-screen draws.
/// A command that fails is logged with the buffer's name and skipped; the rest of the buffer runs. Main thread.
/// </summary>
internal sealed partial class CommandExecutor
{
    /// <summary>
    /// Property ids are looked up once for the class, so a blit does not have to search by name.
    /// </summary>
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int mainTexStId = Shader.PropertyToID("_MainTex_ST");

    /// <summary>
    /// Keyed by shader property id, with one target per id. The executor holds these until it hands
    /// them back through ReleaseTemporary, so an entry must not be dropped or overwritten without
    /// that call.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> temporaries = new();
    /// <summary>
    /// Just the first colorCount entries are current; the rest may be left over from earlier
    /// bindings.
    /// </summary>
    private readonly TargetAttachment[] colors = new TargetAttachment[CommandBuffer.MaxColorTargets];
    private readonly MaterialPropertyBlock blitBlock = new();
    /// <summary>
    /// Holds the full text of each reported message until Reset. Texts that differ in a name or
    /// number count as separate problems and are logged separately.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private int colorCount;
    private TargetAttachment depth;
    /// <summary>
    /// Number of open scopes. At zero, Execute opens one of its own; above zero, it joins the one
    /// that is open.
    /// </summary>
    private int scopeDepth;
    /// <summary>
    /// Both matrices are kept because the device takes them as a pair: a command that sets one has
    /// to send the other again.
    /// </summary>
    private Matrix4x4 view = Matrix4x4.Identity;
    private Matrix4x4 projection = Matrix4x4.Identity;

    /// <summary>The device commands run on (set at each execution).</summary>
    public IGraphicsDevice Device { get; private set; } = null!;

    /// <summary>
    /// What <see cref="BuiltinRenderTextureType.CameraTarget"/> stands for: the camera's target texture, or null for the
    /// back buffer. The render context sets it per camera.
    /// </summary>
    public RenderTexture? CameraTarget { get; set; }

    public Matrix4x4 View => view;

    public Matrix4x4 Projection => projection;

    /// <summary>Temporary targets taken by id in the current scope.</summary>
    public int TemporaryCount => temporaries.Count;

    /// <summary>Runs every command of <paramref name="buffer"/> now.</summary>
    public void Execute(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A buffer flagged for asynchronous compute is held to compute work here too, so calling
        // Execute directly does not get round the rule. The refusal comes before any scope or
        // debug group is opened.
        if ((buffer.executionFlags & CommandBufferExecutionFlags.AsyncCompute) != 0 && !IsComputeOnly(buffer))
            return;
        GraphicsFrame.EnsureHooked();
        Device = Graphics.activeDevice;
        // Remembered before BeginScope raises the depth, so that this call closes just the scope
        // it opened. Inside a camera scope, or when an Invoke command executes another buffer, the
        // depth is already above zero and temporaries survive the inner buffer.
        var scoped = scopeDepth == 0;
        if (scoped)
            BeginScope();
        // A buffer with an empty name gets no debug group, and the flag keeps push and pop paired.
        var labelled = buffer.name.Length > 0;
        if (labelled)
            Device.PushDebugGroup(buffer.name);
        try
        {
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                // The try sits inside the loop so that one failing command costs just itself.
                // Exception types outside the filter, such as InvalidCastException, end the buffer
                // and reach the caller, after the finally block has popped the group and closed
                // the scope.
                try
                {
                    Run(buffer, commands[i]);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException or IndexOutOfRangeException or FormatException)
                {
                    Debug.LogError($"[CommandBuffer] '{buffer.name}': {commands[i].type} failed: {e.Message}");
                }
            }
        }
        finally
        {
            if (labelled)
                Device.PopDebugGroup();
            if (scoped)
                EndScope();
        }
    }

    /// <summary>Opens a scope whose temporary targets live until <see cref="EndScope"/> (a camera).</summary>
    public void BeginScope() => scopeDepth++;

    /// <summary>Closes a scope; closing the outermost releases every temporary target taken by id.</summary>
    public void EndScope()
    {
        // An EndScope without an open scope is ignored, for example after Reset set the depth to
        // zero within a scope. A negative depth would keep Execute from opening its own scope.
        if (scopeDepth == 0)
            return;
        // With two scopes open, the first EndScope goes from 2 to 1 and keeps the temporaries; the
        // second reaches 0 and releases them.
        if (--scopeDepth == 0)
            ReleaseTemporaries();
    }

    /// <summary>
    /// Hands back the temporaries whatever the scope depth. The dictionary is cleared afterwards,
    /// so a second call does not release a target twice.
    /// </summary>
    public void ReleaseTemporaries()
    {
        foreach (var rt in temporaries.Values)
            RenderTexture.ReleaseTemporary(rt);
        temporaries.Clear();
    }

    /// <summary>Forgets the bound target and matrices (a new device, or a reset between tests).</summary>
    public void Reset()
    {
        // Temporaries go first, while the dictionary still lists them. Neither the old target nor
        // the old matrices are undone on the device; just the executor's memory of them is
        // cleared.
        ReleaseTemporaries();
        scopeDepth = 0;
        colorCount = 0;
        depth = default;
        view = projection = Matrix4x4.Identity;
        CameraTarget = null;
        reported.Clear();
    }

    /// <summary>
    /// Picks the action by command type. Large operands such as matrices, targets and descriptors
    /// stay in the buffer, and the slot holds an index to them, so a command makes sense just
    /// together with the buffer it was recorded in.
    /// </summary>
    private void Run(CommandBuffer buffer, in RenderCommand c)
    {
        switch (c.type)
        {
            case RenderCommandType.SetRenderTarget:
                SetTarget(buffer, c);
                break;
            case RenderCommandType.ClearRenderTarget:
                // The four float slots hold the colour, so the depth travels as the raw bits of a
                // float in an integer slot: 1065353216 turns back into 1.0. A numeric cast would
                // give a wrong depth.
                Device.ClearRenderTarget((RTClearFlags)c.i0, new Color(c.f0, c.f1, c.f2, c.f3), BitConverter.Int32BitsToSingle(c.i1), c.i2);
                break;
            case RenderCommandType.SetViewport:
                Device.SetViewport(PixelRect(c));
                break;
            case RenderCommandType.EnableScissor:
                Device.SetScissor(true, PixelRect(c));
                break;
            case RenderCommandType.DisableScissor:
                Device.SetScissor(false, default);
                break;
            case RenderCommandType.SetViewProjection:
                SetViewProjection(buffer.Matrix(c.i0), buffer.Matrix(c.i1));
                break;
            case RenderCommandType.SetViewMatrix:
                // Pairs the new view with the projection set last, which may come from an earlier
                // buffer.
                SetViewProjection(buffer.Matrix(c.i0), projection);
                break;
            case RenderCommandType.SetProjectionMatrix:
                SetViewProjection(view, buffer.Matrix(c.i0));
                break;
            case RenderCommandType.SetDepthBias:
                Device.SetDepthBias(c.f0, c.f1);
                break;
            case RenderCommandType.SetInvertCulling:
                Device.SetInvertCulling(c.i0 != 0);
                // GL is given the same value as the device so that the two agree on the culling
                // state.
                GL.NoteInvertCulling(c.i0 != 0);
                break;
            case RenderCommandType.DrawMesh:
                DrawMesh((Mesh)c.o0!, buffer.Matrix(c.i0), (Material)c.o1!, c.i1, c.i2, (MaterialPropertyBlock?)c.o2);
                break;
            case RenderCommandType.DrawMeshInstanced:
                // A negative matrix index means no matrices were recorded: the array becomes null
                // and the start is raised from, say, -1 to 0. Otherwise the whole store is passed
                // and the index marks the first instance.
                DrawInstanced((Mesh)c.o0!, c.i1, (Material)c.o1!, c.i2, c.i0 < 0 ? null : buffer.MatrixStore, Math.Max(0, c.i0), c.i3, (MaterialPropertyBlock?)c.o2);
                break;
            case RenderCommandType.DrawMeshInstancedIndirect:
            {
                // Mesh and material fill the first two object slots, so the argument buffer and
                // the property block share one object in the third.
                var indirect = (CommandBuffer.IndirectDraw)c.o2!;
                DrawIndirect((Mesh)c.o0!, c.i1, (Material)c.o1!, c.i2, indirect.Arguments, c.i3, indirect.Properties);
                break;
            }
            case RenderCommandType.DrawProcedural:
                DrawProcedural(buffer.Matrix(c.i0), (Material)c.o1!, c.i2, (MeshTopology)c.i1, c.i3, c.i4, (MaterialPropertyBlock?)c.o2);
                break;
            case RenderCommandType.Blit:
                Blit(buffer.Target(c.i0), buffer.Target(c.i1), (Material?)c.o0, c.i2, new Vector4(c.f0, c.f1, c.f2, c.f3));
                break;
            case RenderCommandType.CopyTexture:
                CopyTexture(buffer.Target(c.i0), buffer.Target(c.i1), c.i2, c.i3, c.i4, c.i5, (int[]?)c.o0);
                break;
            case RenderCommandType.GetTemporaryRT:
                GetTemporary(c.i0, buffer.Descriptor(c.i1), (FilterMode)c.i2);
                break;
            case RenderCommandType.ReleaseTemporaryRT:
                // An id that holds no target is ignored, so releasing twice does no harm. Removing
                // the entry first keeps the end of the scope from releasing the target again.
                if (temporaries.Remove(c.i0, out var released))
                    RenderTexture.ReleaseTemporary(released);
                break;
            case RenderCommandType.SetGlobalFloat:
                Shader.SetGlobalFloat(c.i0, c.f0);
                break;
            case RenderCommandType.SetGlobalInteger:
                Shader.SetGlobalInteger(c.i0, c.i1);
                break;
            case RenderCommandType.SetGlobalVector:
                Shader.SetGlobalVector(c.i0, new Vector4(c.f0, c.f1, c.f2, c.f3));
                break;
            case RenderCommandType.SetGlobalMatrix:
                Shader.SetGlobalMatrix(c.i0, buffer.Matrix(c.i1));
                break;
            case RenderCommandType.SetGlobalTexture:
                // The identifier is resolved when the command runs, not when it was recorded. If
                // it names nothing, null is passed on as the global value.
                Shader.SetGlobalTexture(c.i0, ResolveTexture(buffer.Target(c.i1)));
                break;
            case RenderCommandType.SetGlobalBuffer:
                Shader.SetGlobalBuffer(c.i0, (ComputeBuffer?)c.o0);
                break;
            case RenderCommandType.SetGlobalConstantBuffer:
                Shader.SetGlobalConstantBuffer(c.i0, (ComputeBuffer)c.o0!, c.i1, c.i2);
                break;
            case RenderCommandType.SetGlobalFloatArray:
                Shader.SetGlobalFloatArray(c.i0, (float[])c.o0!);
                break;
            case RenderCommandType.SetGlobalVectorArray:
                Shader.SetGlobalVectorArray(c.i0, (Vector4[])c.o0!);
                break;
            case RenderCommandType.SetGlobalMatrixArray:
                Shader.SetGlobalMatrixArray(c.i0, buffer.MatrixStore.AsSpan(c.i1, c.i2));
                break;
            case RenderCommandType.EnableKeyword:
                Shader.EnableKeyword((string)c.o0!);
                break;
            case RenderCommandType.DisableKeyword:
                Shader.DisableKeyword((string)c.o0!);
                break;
            case RenderCommandType.BeginSample:
                Device.PushDebugGroup((string)c.o0!);
                break;
            case RenderCommandType.EndSample:
                Device.PopDebugGroup();
                break;
            case RenderCommandType.GenerateMips:
                // Anything that does not resolve to a render texture is passed over without a
                // message.
                if (ResolveTexture(buffer.Target(c.i0)) is RenderTexture mipped)
                    mipped.GenerateMips();
                break;
            case RenderCommandType.ResolveAntiAliasing:
                Device.ResolveAntiAliasing((RenderTexture)c.o0!, (RenderTexture?)c.o1);
                break;
            // The callback receives this executor and may draw, bind or execute another buffer in
            // the middle of this one. Target or matrix changes it makes through the executor stay
            // in force for the commands that follow.
            case RenderCommandType.Invoke:
                ((Action<CommandExecutor>)c.o0!)(this);
                break;
            default:
                // A new command type needs an arm in this switch or in RunCompute. IsComputeWork
                // must list it as well if it is not compute work, because that test accepts types
                // it does not name.
                RunCompute(buffer, c);
                break;
        }
    }

    /// <summary>
    /// Stores the pair before sending it, so View and Projection report what the device was last
    /// given through this path.
    /// </summary>
    private void SetViewProjection(in Matrix4x4 v, in Matrix4x4 p)
    {
        view = v;
        projection = p;
        Device.SetViewProjection(view, projection);
    }

    /// <summary>
    /// Rounds the edges and not the size, so rectangles that share an edge meet without gap or
    /// overlap. With x 0.4 and width 10.3 the right edge is 10.7: the result starts at 0 and is 11
    /// wide, and a neighbour starting at 10.7 begins at 11. A negative size becomes 0.
    /// </summary>
    private static RectInt PixelRect(in RenderCommand c)
    {
        var x = (int)MathF.Round(c.f0);
        var y = (int)MathF.Round(c.f1);
        return new RectInt(x, y, Math.Max(0, (int)MathF.Round(c.f0 + c.f2) - x), Math.Max(0, (int)MathF.Round(c.f1 + c.f3) - y));
    }

    private void GetTemporary(int nameID, RenderTextureDescriptor desc, FilterMode filter)
    {
        // Asking for an id that is still taken replaces its target. The old one is handed back
        // first, since the dictionary entry is the reference used to release it.
        if (temporaries.Remove(nameID, out var previous))
            RenderTexture.ReleaseTemporary(previous);
        var rt = RenderTexture.GetTemporary(desc);
        // Filter and wrap are set on each request, so the result does not depend on the settings
        // the texture came with.
        rt.filterMode = filter;
        rt.wrapMode = TextureWrapMode.Clamp;
        temporaries[nameID] = rt;
        // Also published as a global texture, so shaders can sample it under the same name without
        // a further command.
        Shader.SetGlobalTexture(nameID, rt);
    }

    /// <summary>Logs a problem once per distinct text, so a bad command in a per-frame buffer does not flood the log.</summary>
    internal void ReportOnce(string message)
    {
        // Add returns false for a text already in the set, so the check and the bookkeeping are
        // one step.
        if (reported.Add(message))
            Debug.LogError(message);
    }
}
