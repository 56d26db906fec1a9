using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>Small WAV files written byte by byte, so the parser is checked against the file layout rather than against itself.</summary>
internal static class WavFileFixture
{
    public static byte[] Pcm16(float[] samples, int channels, int frequency) =>
        Build(1, channels, frequency, 16, samples.SelectMany(s => BitConverter.GetBytes((short)MathF.Round(s * 32767f))).ToArray());

    /// <summary>A RIFF file with a fmt chunk of the given encoding tag and sample size, an extra chunk before it, and the data.</summary>
    public static byte[] Build(int tag, int channels, int frequency, int bits, byte[] data, bool extensible = false)
    {
        var fmtSize = extensible ? 40 : 16;
        var file = new byte[12 + 8 + 6 + 8 + fmtSize + 8 + data.Length];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "LIST"u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 5);
        var fmt = 12 + 8 + 6;
        "fmt "u8.CopyTo(s[fmt..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(fmt + 4)..], fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 8)..], (short)(extensible ? 0xFFFE : tag));
        BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 10)..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[(fmt + 12)..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[(fmt + 16)..], frequency * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 20)..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 22)..], (short)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 24)..], 22);
            BinaryPrimitives.WriteInt16LittleEndian(s[(fmt + 32)..], (short)tag);
        }
        var dataAt = fmt + 8 + fmtSize;
        "data"u8.CopyTo(s[dataAt..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(dataAt + 4)..], data.Length);
        data.CopyTo(s[(dataAt + 8)..]);
        return file;
    }
}
