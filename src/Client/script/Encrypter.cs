/// <summary>
/// The cipher of loose script files: a file is the 4-byte marker 4A DF 92 EC followed by its bytes XORed with the
/// 15-character key of the client's configuration (<see cref="GameRootSettings.ScriptCipherKey"/>), key index
/// restarting at the first byte after the marker. No length field, no checksum. Files without the marker pass
/// through <see cref="Decrypt"/> unchanged. Main thread (the key comes from the settings).
/// </summary>
public static class Encrypter
{
    /// <summary>The marker at the start of an enciphered file.</summary>
    public static readonly byte[] EncryptedHeader = [0x4A, 0xDF, 0x92, 0xEC];

    /// <summary>Length of <see cref="EncryptedHeader"/>.</summary>
    public static readonly int EncrytedHeaderLength = 4;

    /// <summary>The configured key; never logged.</summary>
    public static string DefaultKey => GameRootSettings.Current.ScriptCipherKey;

    /// <summary>Enciphers <paramref name="buffer"/> in place and returns a new array: the marker, then those bytes.</summary>
    public static byte[] Encrypt(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Xor(buffer, 0, buffer.Length, KeyBytes());
        var result = new byte[EncrytedHeaderLength + buffer.Length];
        EncryptedHeader.CopyTo(result, 0);
        buffer.CopyTo(result, EncrytedHeaderLength);
        return result;
    }

    /// <summary>Writes the enciphered form of <paramref name="path"/> to <paramref name="targetPath"/> (folder made when missing, file replaced).</summary>
    public static void EncryptFile(string path, string targetPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(targetPath);
        var enciphered = Encrypt(File.ReadAllBytes(path));
        var folder = Path.GetDirectoryName(targetPath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(targetPath, enciphered);
    }

    /// <summary>
    /// A new array: the deciphered content when <paramref name="buffer"/> is longer than the marker and starts with
    /// it, else a copy of all of it. <paramref name="buffer"/> is not changed.
    /// </summary>
    public static byte[] Decrypt(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length <= EncrytedHeaderLength || !IsEncryptedHeader(buffer))
            return buffer.ToArray();
        var content = buffer.AsSpan(EncrytedHeaderLength).ToArray();
        Xor(content, 0, content.Length, KeyBytes());
        return content;
    }

    /// <summary>True when <paramref name="bytes"/> holds at least 4 bytes and starts with the marker.</summary>
    public static bool IsEncryptedHeader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length >= EncrytedHeaderLength && bytes.AsSpan(0, EncrytedHeaderLength).SequenceEqual(EncryptedHeader);
    }

    private static byte[] KeyBytes()
    {
        var key = DefaultKey;
        var bytes = new byte[key.Length];
        for (var j = 0; j < key.Length; j++)
            bytes[j] = (byte)key[j];
        return bytes;
    }

    private static void Xor(byte[] data, int offset, int count, byte[] key)
    {
        if (key.Length == 0)
            return;
        for (var i = 0; i < count; i++)
            data[offset + i] ^= key[i % key.Length];
    }
}
