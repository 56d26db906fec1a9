using System.Numerics;

namespace Engine;

public abstract partial class Renderer
{
    private ScriptMessageReceivers? willRender;
    private ScriptMessageReceivers? becameVisible;
    private ScriptMessageReceivers? becameInvisible;

    /// <summary>Whether some camera saw the renderer in the last frame's culling (for the visibility messages).</summary>
    internal bool seenVisible;

    /// <summary>The render context's frame in which <see cref="PrepareDraw"/> last ran for this renderer.</summary>
    internal long preparedSerial = -1;

    /// <summary>The mesh to draw (for a skinned renderer, the skinned result once <see cref="PrepareDraw"/> ran); null draws nothing.</summary>
    internal virtual Mesh? DrawMesh => null;

    /// <summary>
    /// Whether there is something to draw, asked by culling before any camera is current; renderers that build their
    /// mesh for the drawing camera answer without building it.
    /// </summary>
    internal virtual bool HasDrawMesh => DrawMesh is not null;

    /// <summary>Local-to-world matrix to draw <see cref="DrawMesh"/> with.</summary>
    internal virtual Matrix4x4 DrawMatrix => transform.localToWorldMatrix;

    /// <summary>
    /// Whether <paramref name="camera"/> may see this renderer beyond the masks and the frustum (a screen-space camera
    /// canvas shows to its own camera only). Asked by culling for renderers other than mesh renderers.
    /// </summary>
    internal virtual bool IsVisibleTo(Camera camera) => true;

    /// <summary>Called by the render context once per frame before the renderer's first draw (skinning happens here).</summary>
    internal virtual void PrepareDraw()
    {
    }

    /// <summary>Whether some script on the object has an "OnWillRenderObject" method; the culling cache keeps the answer.</summary>
    internal bool HasWillRenderReceivers()
    {
        if (AttachedGameObject is not { } go)
            return false;
        // Receivers are made only for an object that has some, so a renderer appearing in a steady frame allocates nothing here.
        if (willRender is null && !ScriptMessageReceivers.AnyOn(go, "OnWillRenderObject"))
            return false;
        return (willRender ??= new ScriptMessageReceivers("OnWillRenderObject")).HasReceivers(go);
    }

    /// <summary>
    /// Sends "OnWillRenderObject" to the enabled scripts on this object, before <paramref name="camera"/> draws it.
    /// The receivers are found once and refreshed only when the object's components change. A failing receiver is
    /// logged; the others still run.
    /// </summary>
    internal void NotifyWillRender(Camera camera)
    {
        if (AttachedGameObject is not { } go)
            return;
        (willRender ??= new ScriptMessageReceivers("OnWillRenderObject")).Send(go);
    }

    /// <summary>Sends "OnBecameVisible" or "OnBecameInvisible" to the enabled scripts on this object.</summary>
    internal void NotifyVisibility(bool visible)
    {
        if (AttachedGameObject is not { } go)
            return;
        var name = visible ? "OnBecameVisible" : "OnBecameInvisible";
        var receivers = visible ? becameVisible : becameInvisible;
        if (receivers is null)
        {
            if (!ScriptMessageReceivers.AnyOn(go, name))
                return;
            receivers = new ScriptMessageReceivers(name);
            if (visible)
                becameVisible = receivers;
            else
                becameInvisible = receivers;
        }
        receivers.Send(go);
    }
}
