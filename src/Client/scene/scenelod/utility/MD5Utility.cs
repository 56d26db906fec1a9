using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>A 32-bit hash of a text: the first four bytes of its MD5 digest, little-endian. Main thread.</summary>
public static class MD5Utility
{
    // Bundle names are few and long-lived, so each is hashed once for the process.
    private static readonly Dictionary<string, uint> s_Hashes = new(StringComparer.Ordinal);

    public static uint GetHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (s_Hashes.TryGetValue(text, out var hash))
            return hash;
        var length = Encoding.UTF8.GetByteCount(text);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var bytes = rented.AsSpan(0, Encoding.UTF8.GetBytes(text, rented));
            Span<byte> digest = stackalloc byte[System.Security.Cryptography.MD5.HashSizeInBytes];
            System.Security.Cryptography.MD5.HashData(bytes, digest);
            hash = BinaryPrimitives.ReadUInt32LittleEndian(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
        s_Hashes.Add(text, hash);
        return hash;
    }
}
