/*
 * Holds a shader property id that Init sets from a name and Identifier converts into a bindable
 * target identifier; equality and hashing use that id alone.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>A render target named by a shader property; id -1 stands for the camera target.</summary>
public struct RenderTargetHandle : IEquatable<RenderTargetHandle>
{
    public static readonly RenderTargetHandle CameraTarget = new() { id = -1 };

    public int id;

    public void Init(string name) => id = Shader.PropertyToID(name);

    /// <summary>
    /// A default handle has id 0, not -1, so without Init it yields a property identifier instead
    /// of the camera target.
    /// </summary>
    public readonly RenderTargetIdentifier Identifier() =>
        id == -1 ? new RenderTargetIdentifier(BuiltinRenderTextureType.CameraTarget) : new RenderTargetIdentifier(id);

    public readonly bool Equals(RenderTargetHandle other) => id == other.id;

    public override readonly bool Equals(object? obj) => obj is RenderTargetHandle other && Equals(other);

    /// <summary>
    /// Calling Init on a stored dictionary key would change its hash.
    /// </summary>
    public override readonly int GetHashCode() => id;

    public static bool operator ==(RenderTargetHandle a, RenderTargetHandle b) => a.Equals(b);

    public static bool operator !=(RenderTargetHandle a, RenderTargetHandle b) => !a.Equals(b);
}
