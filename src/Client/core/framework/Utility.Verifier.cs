using System.Text;

namespace GameFramework;

public static partial class Utility
{
    /// <summary>
    /// CRC-32 of byte ranges, texts, streams and files. The operations share one checksum and
    /// one read buffer, taken under a lock, and reset the checksum after use so calls do not
    /// affect each other. Positions and lengths are 64-bit so files past 2 GiB are summed whole.
    /// </summary>
    public static partial class Verifier
    {
        private const int CachedBytesLength = 0x2000;

        private static readonly Crc32 algorithm = new();
        private static readonly byte[] cachedBytes = new byte[CachedBytesLength];
        private static readonly object gate = new();

        public static uint GetCrc32(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return GetCrc32((ReadOnlySpan<byte>)bytes);
        }

        public static uint GetCrc32(byte[] bytes, int offset, int length)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return GetCrc32(new ReadOnlySpan<byte>(bytes, offset, length));
        }

        /// <summary>The CRC-32 of the text's UTF-8 bytes.</summary>
        public static uint GetCrc32(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            return GetCrc32(Encoding.UTF8.GetBytes(text));
        }

        public static unsafe uint GetCrc32(byte* bytes, int length) => GetCrc32(new ReadOnlySpan<byte>(bytes, length));

        public static unsafe uint GetCrc32(byte* bytes, int offset, int length) => GetCrc32(new ReadOnlySpan<byte>(bytes + offset, length));

        public static uint GetCrc32(ReadOnlySpan<byte> bytes)
        {
            lock (gate)
            {
                try
                {
                    algorithm.HashCore(bytes);
                    return algorithm.HashFinal();
                }
                finally
                {
                    algorithm.Initialize();
                }
            }
        }

        /// <summary>Reads the stream to its end in pieces of at most 8,192 bytes.</summary>
        public static uint GetCrc32(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            lock (gate)
            {
                try
                {
                    int read;
                    while ((read = stream.Read(cachedBytes, 0, CachedBytesLength)) > 0)
                        algorithm.HashCore(cachedBytes, 0, read);
                    return algorithm.HashFinal();
                }
                finally
                {
                    algorithm.Initialize();
                    Array.Clear(cachedBytes);
                }
            }
        }

        /// <summary>
        /// The CRC-32 of the stream as if its first <paramref name="length"/> bytes (all bytes when
        /// negative or longer than the stream) were XORed with <paramref name="code"/> repeated.
        /// </summary>
        public static uint GetCrc32(Stream stream, byte[] code, long length)
        {
            ArgumentNullException.ThrowIfNull(stream);
            ArgumentNullException.ThrowIfNull(code);
            if (code.Length == 0)
                throw new ArgumentException("The code must not be empty.", nameof(code));
            lock (gate)
            {
                try
                {
                    var position = 0L;
                    var codeIndex = 0;
                    int read;
                    while ((read = stream.Read(cachedBytes, 0, CachedBytesLength)) > 0)
                    {
                        for (var i = 0; i < read; i++, position++)
                        {
                            if (length >= 0 && position >= length)
                                break;
                            cachedBytes[i] ^= code[codeIndex];
                            codeIndex = (codeIndex + 1) % code.Length;
                        }
                        algorithm.HashCore(cachedBytes, 0, read);
                    }
                    return algorithm.HashFinal();
                }
                finally
                {
                    algorithm.Initialize();
                    Array.Clear(cachedBytes);
                }
            }
        }

        /// <summary>
        /// The CRC-32 of a file's bytes; 0 and an error line when the file does not exist. The file
        /// is opened read-only with shared read, so read-only files and files others read work.
        /// A failure while reading reaches the caller; the file is closed in every case.
        /// </summary>
        public static uint GetCrc32FromFile(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (!File.Exists(path))
            {
                Log.Error("[Utility.Verifier.GetCrc32FromFile] File '{0}' is not exists.", path);
                return 0;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            return GetCrc32(stream);
        }

        /// <summary>The four bytes of the value, most significant first.</summary>
        public static byte[] GetCrc32Bytes(uint crc32)
        {
            var bytes = new byte[4];
            GetCrc32Bytes(crc32, bytes, 0);
            return bytes;
        }

        public static void GetCrc32Bytes(uint crc32, byte[] bytes) => GetCrc32Bytes(crc32, bytes, 0);

        public static void GetCrc32Bytes(uint crc32, byte[] bytes, int offset)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(offset, 4), crc32);
        }
    }
}
