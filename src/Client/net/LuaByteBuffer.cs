namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The byte-buffer value handed to script message callbacks: the first <see cref="Length"/> bytes of an
/// array, which the binding copies into a Lua string. When built by a message listener it views the
/// client's shared delivery array and is valid only during the callback; C# receivers that keep the
/// bytes call <see cref="ToArray"/>. Main thread.
/// </summary>
public readonly struct LuaByteBuffer
{
    private readonly byte[]? buffer;

    public LuaByteBuffer(byte[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        this.buffer = buffer;
        Length = length;
    }

    // The client's delivery array with a length it has checked: no argument checks on the per-message path.
    private LuaByteBuffer(byte[] buffer, int length, bool _)
    {
        this.buffer = buffer;
        Length = length;
    }

    /// <summary>Views the first <paramref name="length"/> bytes of the client's delivery array, which holds at least that many.</summary>
    internal static LuaByteBuffer View(byte[] buffer, int length) => new(buffer, length, false);

    public LuaByteBuffer(byte[] buffer)
        : this(buffer, buffer?.Length ?? 0)
    {
    }

    public int Length { get; }

    /// <summary>The bytes; empty for a default value.</summary>
    public ReadOnlySpan<byte> Span => buffer is null ? default : new ReadOnlySpan<byte>(buffer, 0, Length);

    /// <summary>A copy the caller owns.</summary>
    public byte[] ToArray() => Span.ToArray();
}
