using Engine.Assets.Format;

namespace Engine.Assets.Codecs;

/// <summary>
/// Turns one kind of stored object into an engine object; the stored form is written at build time (Engine.Content). <see cref="Decode"/> runs on a worker for
/// asynchronous loads unless <see cref="MainThreadOnly"/>; <see cref="Publish"/> always runs on the main thread
/// once the object is handed out. Decoding bad data fails with an exception the loader reports.
/// </summary>
internal abstract class AssetCodec
{
    public abstract AssetKind Kind { get; }

    /// <summary>The engine type decoded objects have (or derive from).</summary>
    public abstract Type ObjectType { get; }

    /// <summary>True when decoding creates scene objects or resolves other assets.</summary>
    public virtual bool MainThreadOnly => false;

    public abstract Object Decode(in RawObject raw, DecodeContext context);

    /// <summary>Main-thread step when the object is first handed out (registration, start-up callbacks).</summary>
    public virtual void Publish(Object asset)
    {
    }
}
