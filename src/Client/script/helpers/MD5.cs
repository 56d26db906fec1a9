using System.Buffers.Binary;
using System.Text;

/// <summary>
/// Short MD5 numbers for the scripts: the first four bytes of a digest read as a little-endian unsigned integer.
/// Texts are digested as their UTF-8 bytes (this platform's default text encoding). Any thread.
/// </summary>
public static class MD5
{
    public static uint GetMD5FromString(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FirstWord(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(data)));
    }

    /// <summary>The same over a file's bytes.</summary>
    /// <exception cref="IOException">"GetMD5FromFile fail:" and the reason, whatever made the read fail.</exception>
    public static uint GetMD5FromFile(string filePath)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return FirstWord(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5FromFile fail:" + e.Message, e);
        }
    }

    private static uint FirstWord(ReadOnlySpan<byte> digest) => BinaryPrimitives.ReadUInt32LittleEndian(digest);
}
