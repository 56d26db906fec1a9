using Engine.Rendering;

namespace Engine;

public sealed partial class Camera
{
    private bool renderingByHand;
    private bool reentryWarned;
    private ScriptMessageReceivers? preCullReceivers;
    private ScriptMessageReceivers? preRenderReceivers;
    private ScriptMessageReceivers? postRenderReceivers;

    /// <summary>"OnPreCull" and "OnPreRender" (at the begin-camera event) or "OnPostRender" (at the end) to the enabled scripts on this object.</summary>
    internal void SendRenderMessages(bool begin)
    {
        if (!IsAlive(this) || AttachedGameObject is not { } go)
            return;
        if (begin)
        {
            Send(ref preCullReceivers, go, "OnPreCull");
            Send(ref preRenderReceivers, go, "OnPreRender");
        }
        else
            Send(ref postRenderReceivers, go, "OnPostRender");
    }

    // Receivers are made only for an object that has some, so cameras without such scripts keep nothing.
    private static void Send(ref ScriptMessageReceivers? receivers, GameObject go, string name)
    {
        if (receivers is null)
        {
            if (!ScriptMessageReceivers.AnyOn(go, name))
                return;
            receivers = new ScriptMessageReceivers(name);
        }
        receivers.Send(go);
    }

    /// <summary>
    /// Renders this camera now, enabled or not, through the active pipeline into its <see cref="targetTexture"/> (the
    /// screen without one); the render events fire for it as for any camera. A call for a camera already rendering by
    /// hand is ignored (logged once); a destroyed camera does nothing. Main thread.
    /// </summary>
    public void Render()
    {
        if (!IsAlive(this) || AttachedGameObject is null)
            return;
        if (renderingByHand)
        {
            if (!reentryWarned)
            {
                reentryWarned = true;
                Debug.LogWarning($"[Camera] '{name}'.Render() was called while the camera renders; the inner call is ignored.");
            }
            return;
        }
        renderingByHand = true;
        try
        {
            RenderPipelineManager.RenderCamera(this);
        }
        finally
        {
            renderingByHand = false;
        }
    }
}
