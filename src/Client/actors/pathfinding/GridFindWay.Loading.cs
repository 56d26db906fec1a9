using System.Buffers.Binary;
using Engine;
using SharpCompress.Compressors.LZMA;

// Loading the walk-grid text (Base64 of LZMA properties and an end-marked stream) and the jump-point text.
public sealed partial class GridFindWay
{
    private const int LzmaPropertiesSize = 5;
    private const uint MinDictionary = 4096;
    private const int DecodeChunk = 64 * 1024;

    /// <summary>
    /// Loads the map: the jump-point text (empty keeps the current points) and the walk-grid text, both decoded before
    /// anything changes, so a bad text raises to the caller and leaves the old grid, jump points and dynamic blocks.
    /// A grid of fewer cells than width × height leaves the rest Obstacle, one of more is cut (both warned); the
    /// dynamic blocks are cleared.
    /// </summary>
    public void LoadData(int width, int height, string mask, string jumppoint_mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        var count = CellCount(width, height);
        var jumps = string.IsNullOrEmpty(jumppoint_mask) ? null : JumpPointReader.Read(jumppoint_mask);
        var decoded = DecodeGrid(mask, width, height, count, out var decodedLength);

        if (jumps is not null)
            jumppoints = jumps;
        jumpCellsStale = true;
        if (blocks.Length < count)
            blocks = new byte[count];
        decoded.AsSpan(0, Math.Min(decodedLength, count)).CopyTo(blocks);
        if (decodedLength < count)
            blocks.AsSpan(decodedLength, count - decodedLength).Clear();
        if (decodedLength != count)
            Debug.LogWarning($"[GridFindWay] the walk grid has {decodedLength} cells{(decodedLength > count ? " or more" : string.Empty)} for a {width} x {height} map of {count}; {(decodedLength < count ? "the missing ones are Obstacle" : "the rest is dropped")}");
        blockSize = Math.Min(decodedLength, count);
        this.width = width;
        this.height = height;
        if (dynamicBlocks.Length < count)
            dynamicBlocks = new byte[count];
        dynamicBlocks.AsSpan(0, count).Clear();
        dynamicBlockSize = count;
        if (records.Length < count)
            records = new SearchRecord[count];
        cellSize = count;
        // No search has run on this grid: a new generation makes every record read as reset.
        NextGeneration();
        var outside = 0;
        foreach (var (index, jump) in jumppoints)
        {
            if ((uint)index >= (uint)count || (uint)jump.target_index >= (uint)count)
                outside++;
        }
        if (outside > 0)
            Debug.LogWarning($"[GridFindWay] {outside} jump points lie outside the {width} x {height} grid and are never followed");
    }

    /// <summary>Replaces the jump points with those of the text; an empty text keeps the current ones. A bad text raises and changes nothing.</summary>
    public void LoadJumpPointData(string mask)
    {
        if (string.IsNullOrEmpty(mask))
            return;
        jumppoints = JumpPointReader.Read(mask);
        jumpCellsStale = true;
    }

    /// <summary>The jump points, by jump cell index (tests).</summary>
    internal IReadOnlyDictionary<int, SceneJumpCell> JumpPoints => jumppoints;

    /// <summary>Replaces the jump points without a text (tests).</summary>
    internal void UseJumpPoints(Dictionary<int, SceneJumpCell> points)
    {
        jumppoints = points;
        jumpCellsStale = true;
    }

    /// <summary>The search record of a cell (tests).</summary>
    internal GridCell CellAt(int x, int y)
    {
        var i = x + y * width;
        var record = records[i];
        var touched = record.Stamp == generation;
        return new GridCell
        {
            X = x,
            Y = y,
            Index = i,
            G = touched ? record.Cost : 0,
            H = touched ? record.EstimateCells * EstimateUnit : 0,
            Block = IsClosed(i),
            Dir = DirOf(i),
            Parent = ParentOf(i),
        };
    }

    /// <summary>
    /// Decodes at most <paramref name="count"/> + 1 cell bytes, so a hostile text cannot make more than the grid; the
    /// buffer grows with what the stream really gives. Any failure of the text or the stream is one
    /// <see cref="InvalidDataException"/> naming the map (a text under 5 bytes keeps its own message).
    /// </summary>
    private static byte[] DecodeGrid(string mask, int width, int height, int count, out int length)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(mask);
        }
        catch (FormatException e)
        {
            throw Damaged(width, height, e);
        }
        if (data.Length < LzmaPropertiesSize)
            throw new InvalidDataException("input .lzma is too short");
        try
        {
            return Decompress(data, count + 1, out length);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own types (an index out of range among them) say only that the stream is damaged.
            throw Damaged(width, height, e);
        }
    }

    private static byte[] Decompress(byte[] data, int most, out int length)
    {
        var properties = data.AsSpan(0, LzmaPropertiesSize).ToArray();
        // The header's dictionary size sets the decoder's window; no distance reaches past what was decoded, so a
        // window of the most cells wanted is enough, whatever size the text claims.
        var dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
        BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), Math.Clamp(dictionary, MinDictionary, (uint)Math.Max(most, MinDictionary)));
        using var input = new MemoryStream(data, LzmaPropertiesSize, data.Length - LzmaPropertiesSize, writable: false);
        using var lzma = LzmaStream.Create(properties, input, data.Length - LzmaPropertiesSize, -1, false);
        var output = new byte[Math.Min(most, Math.Max(DecodeChunk, data.Length * 4))];
        length = 0;
        while (length < most)
        {
            if (length == output.Length)
                Array.Resize(ref output, (int)Math.Min(most, 2L * output.Length));
            var read = lzma.Read(output, length, output.Length - length);
            if (read <= 0)
                break;
            length += read;
        }
        return output;
    }

    private static InvalidDataException Damaged(int width, int height, Exception inner) =>
        new($"[GridFindWay] the walk grid of the {width} x {height} map is damaged: {inner.Message}", inner);
}
