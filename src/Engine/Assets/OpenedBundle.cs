using System.IO.Hashing;
using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>A bundle source whose header and table have been read and validated, not yet registered. Any thread.</summary>
internal sealed class OpenedBundle
{
    private OpenedBundle(BundleSource source, BundleTable table)
    {
        Source = source;
        Table = table;
    }

    public BundleSource Source { get; }

    public BundleTable Table { get; }

    /// <summary>Opens and validates; the source is disposed when anything fails. Throws with the reason.</summary>
    public static OpenedBundle Open(Func<BundleSource> openSource, uint crc)
    {
        var source = openSource();
        try
        {
            var table = BundleTable.Read(source);
            if (crc != 0)
            {
                var actual = Checksum(source);
                if (actual != crc)
                    throw new BundleFormatException($"{source.Description}: CRC mismatch (file {actual:x8}, expected {crc:x8}).");
            }
            return new OpenedBundle(source, table);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static uint Checksum(BundleSource source)
    {
        var crc = new Crc32();
        var buffer = new byte[1 << 20];
        for (long position = 0; position < source.Length; position += buffer.Length)
        {
            var count = (int)Math.Min(buffer.Length, source.Length - position);
            source.Read(position, buffer, 0, count);
            crc.Append(buffer.AsSpan(0, count));
        }
        return crc.GetCurrentHashAsUInt32();
    }
}
