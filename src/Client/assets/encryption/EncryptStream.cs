/// <summary>
/// A file stream that XORs the bytes passing through it with <see cref="encryptKey"/>: byte i of the caller's buffer
/// with key byte i mod key length. Called with a whole file at offset 0, buffer index and file position agree, which
/// is how the client uses it. Without a key the bytes pass unchanged. Main thread.
/// </summary>
public sealed class EncryptStream : FileStream
{
    /// <summary>The XOR key; null or empty leaves the bytes as they are.</summary>
    public byte[]? encryptKey;

    public EncryptStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
    }

    /// <summary>Write access for <see cref="FileMode.Append"/>, read-write otherwise; shared for reading; 4,096-byte buffer.</summary>
    public EncryptStream(string path, FileMode mode)
        : base(path, mode, mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.Read, 4096)
    {
    }

    public void SetEncryptKey(byte[]? key) => encryptKey = key;

    /// <summary>Reads through the file stream, then XORs the bytes delivered, indexed by their place in <paramref name="buffer"/>.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var read = base.Read(buffer, offset, count);
        Apply(buffer, offset, read);
        return read;
    }

    /// <summary>XORs the range in the caller's buffer itself (it keeps the transformed bytes), then writes it.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        Apply(buffer, offset, count);
        base.Write(buffer, offset, count);
    }

    /// <summary>XORs <paramref name="count"/> bytes from <paramref name="offset"/> with key byte (buffer index mod key length).</summary>
    internal static void Xor(byte[] buffer, int offset, int count, byte[]? key)
    {
        if (key is null || key.Length == 0)
            return;
        var end = offset + count;
        for (var i = offset; i < end; i++)
            buffer[i] ^= key[i % key.Length];
    }

    private void Apply(byte[] buffer, int offset, int count) => Xor(buffer, offset, count, encryptKey);
}
