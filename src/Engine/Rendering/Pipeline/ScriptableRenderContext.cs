namespace Engine.Rendering;

/// <summary>
/// The render context a pipeline draws through during <see cref="RenderPipeline"/>'s Render: cull, draw the culled
/// renderers, the sky and shadows, set up camera properties and run command buffers. Work runs on the device at once,
/// in the order asked; <see cref="Submit"/> ends the cameras set up since the last submit (after-render hooks, previous
/// view-projection matrices). Valid only during the frame it was handed for. Main thread.
/// </summary>
public readonly struct ScriptableRenderContext : IEquatable<ScriptableRenderContext>
{
    private readonly RenderContextCore? core;

    internal ScriptableRenderContext(RenderContextCore core) => this.core = core;

    private RenderContextCore Core => core ?? throw new InvalidOperationException("This render context was not handed out by the engine.");

    /// <summary>
    /// Culls the scene with the parameters: visible renderers (frustum, layer mask and per-layer distances, enabled and
    /// not forced off, a rendering-layer mask other than 0, a mesh to draw), and as the option bits ask the visible
    /// lights, reflection probes and shadow casters. Raises <see cref="Camera.onPreCull"/> for the parameters' camera.
    /// The results are valid for this frame.
    /// </summary>
    public CullingResults Cull(ref ScriptableCullingParameters parameters) => Core.Cull(parameters);

    /// <summary>
    /// Draws the culled renderers that pass <paramref name="filteringSettings"/> with the passes, sorting, per-object data
    /// and override material of <paramref name="drawingSettings"/>, into the target bound now.
    /// </summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings) =>
        Core.DrawRenderers(cullingResults, drawingSettings, filteringSettings);

    /// <summary>
    /// Draws the sky for a camera that clears with the sky box: <see cref="RenderSettings.skybox"/> (its first pass over a
    /// full-screen triangle at the far plane). Without a sky material the camera's clear is the sky; nothing is drawn.
    /// </summary>
    public void DrawSkybox(Camera camera) => Core.DrawSkybox(camera);

    /// <summary>
    /// Draws the "ShadowCaster" passes of the shadow casters of one visible light that fall in the split, with the view
    /// and projection set now (the shadow map bound as target).
    /// </summary>
    public void DrawShadows(ref ShadowDrawingSettings settings) => Core.DrawShadows(settings);

    /// <summary>
    /// Sets the camera's view and projection and the engine's per-camera shader globals ("_WorldSpaceCameraPos",
    /// "_ProjectionParams", "_ScreenParams", "_ZBufferParams", "_Time"...), makes its target texture the camera target
    /// and the camera <see cref="Camera.current"/>; raises <see cref="Camera.onPreRender"/>.
    /// </summary>
    public void SetupCameraProperties(Camera camera, bool stereoSetup = false) => Core.SetupCameraProperties(camera);

    /// <summary>Runs the buffer's commands now; the buffer may be cleared or reused right after.</summary>
    public void ExecuteCommandBuffer(CommandBuffer commandBuffer) => Core.ExecuteCommandBuffer(commandBuffer);

    /// <summary>
    /// Runs a buffer of compute work (flagged <see cref="CommandBufferExecutionFlags.AsyncCompute"/>) on the asynchronous
    /// compute queue <paramref name="queueType"/>. Without such a queue (<see cref="SystemInfo.supportsAsyncCompute"/> false
    /// here) it runs now, in order with the graphics work around it. A buffer holding a draw, a blit or a target change
    /// is refused with one error and runs nothing.
    /// </summary>
    public void ExecuteCommandBufferAsync(CommandBuffer commandBuffer, ComputeQueueType queueType) => Core.ExecuteCommandBufferAsync(commandBuffer, queueType);

    /// <summary>Ends the cameras set up since the last submit: <see cref="Camera.onPostRender"/>, previous matrices.</summary>
    public void Submit() => Core.Submit();

    public bool Equals(ScriptableRenderContext other) => ReferenceEquals(core, other.core);

    public override bool Equals(object? obj) => obj is ScriptableRenderContext other && Equals(other);

    public override int GetHashCode() => core?.GetHashCode() ?? 0;

    public static bool operator ==(ScriptableRenderContext a, ScriptableRenderContext b) => a.Equals(b);

    public static bool operator !=(ScriptableRenderContext a, ScriptableRenderContext b) => !a.Equals(b);
}
