using System.Text;

namespace Engine;

/// <summary>
/// Raw bytes stored as an asset: script sources, tables, any text. Created on any thread; read on any thread.
/// </summary>
public class TextAsset : Object
{
    private readonly byte[] data;
    private string? decoded;

    /// <summary>An empty text asset.</summary>
    public TextAsset()
        : this(string.Empty)
    {
    }

    /// <summary>A text asset holding the UTF-8 bytes of <paramref name="text"/>.</summary>
    public TextAsset(string text)
    {
        data = Encoding.UTF8.GetBytes(text);
        decoded = text;
    }

    /// <summary>A text asset over <paramref name="bytes"/>; the array is kept, not copied.</summary>
    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
    }

    /// <summary>
    /// The stored bytes. The array is shared with the asset and not copied, so loading many scripts costs no
    /// extra copies; callers must not change it. It stays valid after the asset is unloaded.
    /// </summary>
    public byte[] bytes => data;

    /// <summary>Number of stored bytes.</summary>
    public long dataSize => data.LongLength;

    /// <summary>The bytes decoded as UTF-8 (a byte-order mark is dropped), decoded once.</summary>
    public string text => decoded ??= DecodeText(data);

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The text, as engines print text assets.</summary>
    public override string ToString() => text;
}
