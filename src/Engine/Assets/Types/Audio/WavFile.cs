/*
 * Parses WAV bytes into a description of their sample data, decodes samples from it, and builds
 * WAV files from float samples. ReadInfo walks the chunks and returns an Info; ReadSamples then
 * needs that Info together with the same file bytes, because the offset in it counts from the
 * start of the file. Write16 and WriteFloat32 each allocate header and payload in one array, let
 * WriteHeader fill the first 44 bytes and put the samples after them. No state is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the extensible
/// header. Any thread.
/// </summary>
internal static class WavFile
{
    public readonly record struct Info(int Channels, int Frequency, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
    {
        public int BlockAlign => Channels * BitsPerSample / 8;

        /// <summary>
        /// Counts frames (one sample for each channel), and the integer division drops a partial
        /// one: 10 bytes of 16-bit stereo give 10 / 4 = 2. BlockAlign must not be zero, which
        /// ReadInfo ensures by rejecting zero channels and odd bit sizes.
        /// </summary>
        public int Samples => DataLength / BlockAlign;
    }

    /// <summary>Reads the header; fails with a <see cref="FormatException"/> that says what is wrong.</summary>
    public static Info ReadInfo(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        // Stays null until a fmt chunk has been read, which is how a data chunk that comes too
        // early is detected and which final error is chosen.
        int? channels = null;
        var frequency = 0;
        var bits = 0;
        var isFloat = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            var body = pos + 8;
            // Compared unsigned, so a size of 0xFFFFFFFF counts as too large rather than negative.
            // Past this check the size fits the file, and the casts to int below cannot overflow.
            if (size > (uint)(file.Length - body))
            {
                // Writers that stream often leave the data size unknown; take what is there.
                if (id.SequenceEqual("data"u8))
                    size = (uint)(file.Length - body);
                else
                    throw new FormatException($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new FormatException("fmt chunk is too short");
                var fmt = file.Slice(body, (int)size);
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header holds the real encoding in the first two bytes of its
                // sub-format, at offset 24. A chunk too short for that keeps 0xFFFE and is
                // rejected below.
                if (tag == 0xFFFE && size >= 26)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                isFloat = tag == 3;
                if (tag != 1 && tag != 3)
                    throw new FormatException($"unsupported WAV encoding {tag} (integer PCM and 32-bit float only)");
                if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
                    throw new FormatException($"unsupported sample size of {bits} bits");
                if (channels is < 1 or > 8 || frequency <= 0)
                    throw new FormatException($"bad channel count {channels} or frequency {frequency}");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is null)
                    throw new FormatException("data chunk comes before the fmt chunk");
                var info = new Info(channels.Value, frequency, bits, isFloat, body, (int)size);
                // Trims the length to whole frames, so 10 bytes of 16-bit stereo become 8.
                return info with { DataLength = info.Samples * info.BlockAlign };
            }
            // Chunks are padded to an even length that their size leaves out: a size of 5 advances
            // 6 bytes.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(channels is null ? "no fmt chunk" : "no data chunk");
    }

    /// <summary>Converts interleaved frames to floats in -1 to 1.</summary>
    public static void ReadSamples(ReadOnlySpan<byte> file, in Info info, int firstFrame, Span<float> destination)
    {
        var bytesPerSample = info.BitsPerSample / 8;
        // The start is given in frames, but the destination length counts single samples across
        // all channels. The caller keeps the range within the data, as DataLength is not consulted
        // here.
        var pos = info.DataOffset + firstFrame * info.BlockAlign;
        for (var i = 0; i < destination.Length; i++, pos += bytesPerSample)
        {
            var s = file.Slice(pos, bytesPerSample);
            // Integers are divided by 2^(bits - 1), so 16-bit -32768 gives -1 and 32767 just under
            // 1. 8-bit samples are unsigned with silence at 128. The 24-bit shifts left and back
            // right copy the sign bit into the top byte, turning 0xFFFFFF into -1. Float samples
            // pass through unscaled and unclamped.
            destination[i] = info.BitsPerSample switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => info.IsFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
    }

    /// <summary>A 16-bit PCM file of interleaved float samples (clamped), for tools and tests.</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var file = new byte[HeaderLength + samples.Length * 2];
        WriteHeader(file, channels, frequency, 16, samples.Length * 2);
        To16(samples, file.AsSpan(HeaderLength));
        return file;
    }

    /// <summary>A 32-bit float WAV file of interleaved samples: lossless for clips made in code.</summary>
    public static byte[] WriteFloat32(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var file = new byte[HeaderLength + samples.Length * 4];
        WriteHeader(file, channels, frequency, 32, samples.Length * 4);
        var s = file.AsSpan(HeaderLength);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s[(i * 4)..], samples[i]);
        return file;
    }

    /// <summary>Bytes of the header <see cref="WriteHeader"/> writes.</summary>
    public const int HeaderLength = 44;

    /// <summary>The RIFF, fmt and data headers of a file of 16-bit PCM or (32 bits) float samples.</summary>
    public static void WriteHeader(Span<byte> s, int channels, int frequency, int bits, long dataLength)
    {
        // The RIFF size covers the 36 header bytes after its own field plus the data; the cap
        // keeps that sum within an int.
        var data = (int)Math.Min(dataLength, int.MaxValue - 36);
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // 32 bits always means float (3) here; other sizes are tagged integer PCM (1).
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(bits == 32 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz 16-bit stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
    }

    /// <summary>Float samples (clamped to -1..1) as 16-bit little-endian integers, two bytes each.</summary>
    public static void To16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        // Clamping comes before the cast, which would otherwise wrap: 1.5 scales to about 49150
        // and is stored as 32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
    }
}
