namespace Client.Tests.Assets.Framework;

/// <summary>
/// Deterministic bytes (xorshift32, low byte of each step). The expected checksums in the tests
/// were computed from the same generator with Python's zlib.crc32.
/// </summary>
internal static class CrcFixture
{
    public static byte[] Bytes(uint seed, int length)
    {
        var bytes = new byte[length];
        var state = seed;
        for (var i = 0; i < length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            bytes[i] = (byte)state;
        }
        return bytes;
    }
}
