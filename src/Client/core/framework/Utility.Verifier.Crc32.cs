namespace GameFramework;

public static partial class Utility
{
    public static partial class Verifier
    {
        /// <summary>
        /// A running CRC-32 (reflected, table-driven). The parameterless form is the IEEE 802.3
        /// and zlib checksum and runs on the platform's vectorised implementation; the other
        /// form takes any reflected polynomial and seed. One instance per thread.
        /// </summary>
        public sealed class Crc32
        {
            public const uint DefaultPolynomial = 0xEDB88320;
            public const uint DefaultSeed = 0xFFFFFFFF;

            private static uint[]? defaultTable;

            private readonly uint seed;
            private readonly uint[] table;
            private readonly System.IO.Hashing.Crc32? standard;
            private uint hash;

            /// <summary>The standard checksum: polynomial 0xEDB88320, seed 0xFFFFFFFF.</summary>
            public Crc32()
            {
                seed = DefaultSeed;
                table = defaultTable ??= BuildTable(DefaultPolynomial);
                standard = new System.IO.Hashing.Crc32();
                hash = seed;
            }

            public Crc32(uint polynomial, uint seed)
            {
                this.seed = seed;
                table = polynomial == DefaultPolynomial ? defaultTable ??= BuildTable(DefaultPolynomial) : BuildTable(polynomial);
                hash = seed;
            }

            /// <summary>Starts a new checksum from the seed.</summary>
            public void Initialize()
            {
                hash = seed;
                standard?.Reset();
            }

            public void HashCore(byte[] bytes, int offset, int length)
            {
                ArgumentNullException.ThrowIfNull(bytes);
                HashCore(new ReadOnlySpan<byte>(bytes, offset, length));
            }

            public unsafe void HashCore(byte* bytes, int length) => HashCore(new ReadOnlySpan<byte>(bytes, length));

            public void HashCore(ReadOnlySpan<byte> bytes)
            {
                if (standard is not null)
                {
                    standard.Append(bytes);
                    return;
                }
                var value = hash;
                foreach (var b in bytes)
                    value = table[(value ^ b) & 0xFF] ^ (value >> 8);
                hash = value;
            }

            /// <summary>The checksum so far (the complement of the running value); does not reset.</summary>
            public uint HashFinal() => standard is not null ? standard.GetCurrentHashAsUInt32() : ~hash;

            private static uint[] BuildTable(uint polynomial)
            {
                var result = new uint[256];
                for (uint i = 0; i < 256; i++)
                {
                    var entry = i;
                    for (var bit = 0; bit < 8; bit++)
                        entry = (entry & 1) != 0 ? (entry >> 1) ^ polynomial : entry >> 1;
                    result[i] = entry;
                }
                return result;
            }
        }
    }
}
