using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Format;

/// <summary>
/// Random-access bytes of one bundle: a file, an array or a caller's stream. Reads may come from worker
/// threads (asynchronous loads) while the main thread reads too, so every implementation is safe for that.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    private static long lastId;

    /// <summary>Unique for the process lifetime; lets readers remember bytes of a source without holding it.</summary>
    public long Id { get; } = Interlocked.Increment(ref lastId);

    /// <summary>Bytes available from the bundle's start.</summary>
    public abstract long Length { get; }

    /// <summary>A short description for error messages (a path, "memory", "stream").</summary>
    public abstract string Description { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/>; fails with <see cref="BundleFormatException"/> when the bytes are not there.</summary>
    public abstract void Read(long position, Span<byte> destination);

    /// <summary>The same into an array range; stream sources read straight into it.</summary>
    public virtual void Read(long position, byte[] destination, int offset, int count) =>
        Read(position, destination.AsSpan(offset, count));

    /// <summary>
    /// Fills the array range as <see cref="Read(long, byte[], int, int)"/> does, then as much of <paramref name="next"/>
    /// with the bytes after it as one read brings; answers how many bytes of <paramref name="next"/> hold data.
    /// </summary>
    public virtual int ReadWithNext(long position, byte[] destination, int offset, int count, Memory<byte> next)
    {
        Read(position, destination, offset, count);
        return 0;
    }

    public virtual void Dispose()
    {
    }

    protected BundleFormatException Truncated(long position, int count) =>
        new($"{Description}: truncated, {count} bytes at offset {position} are past the end ({Length} bytes).");

    /// <summary>A file opened for reading; reads go through positional reads on one handle.</summary>
    public static BundleSource OpenFile(string path, ulong offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            return new FileSource(handle, path, checked((long)offset));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private sealed class FileSource : BundleSource
    {
        private readonly SafeFileHandle handle;
        private readonly long start;
        private readonly long length;
        private readonly string path;

        // The two read targets of a read-with-next, per thread: workers and the main thread read one file at once.
        [ThreadStatic]
        private static Memory<byte>[]? buffers;

        public FileSource(SafeFileHandle handle, string path, long start)
        {
            this.handle = handle;
            this.path = path;
            this.start = start;
            var fileLength = RandomAccess.GetLength(handle);
            if (start > fileLength)
                throw new BundleFormatException($"{path}: offset {start} is past the end of the file ({fileLength} bytes).");
            length = fileLength - start;
        }

        public override long Length => length;

        public override string Description => path;

        public override void Read(long position, Span<byte> destination)
        {
            if (position < 0 || position + destination.Length > length)
                throw Truncated(position, destination.Length);
            var done = 0;
            while (done < destination.Length)
            {
                var n = RandomAccess.Read(handle, destination[done..], start + position + done);
                if (n <= 0)
                    throw Truncated(position + done, destination.Length - done);
                done += n;
            }
        }

        public override int ReadWithNext(long position, byte[] destination, int offset, int count, Memory<byte> next)
        {
            if (position < 0 || position + count > length)
                throw Truncated(position, count);
            var nextCount = (int)Math.Clamp(length - position - count, 0, next.Length);
            if (nextCount == 0)
            {
                Read(position, destination.AsSpan(offset, count));
                return 0;
            }
            var targets = buffers ??= new Memory<byte>[2];
            targets[0] = destination.AsMemory(offset, count);
            targets[1] = next[..nextCount];
            var n = (int)RandomAccess.Read(handle, targets, start + position);
            targets[0] = targets[1] = default;
            if (n >= count)
                return n - count;
            // A short read leaves the rest of the range to plain reads and brings nothing ahead.
            Read(position + n, destination.AsSpan(offset + n, count - n));
            return 0;
        }

        public override void Dispose() => handle.Dispose();
    }

    public sealed class MemorySource : BundleSource
    {
        private readonly ReadOnlyMemory<byte> data;

        public MemorySource(ReadOnlyMemory<byte> data) => this.data = data;

        public override long Length => data.Length;

        public override string Description => "bundle in memory";

        public override void Read(long position, Span<byte> destination)
        {
            if (position < 0 || position + destination.Length > data.Length)
                throw Truncated(position, destination.Length);
            data.Span.Slice((int)position, destination.Length).CopyTo(destination);
        }
    }

    /// <summary>
    /// A caller's seekable stream (for example one that decrypts as it reads). The caller keeps owning it and
    /// must leave it open while the bundle is loaded; reads are serialised on the stream.
    /// </summary>
    public sealed class StreamSource : BundleSource
    {
        private readonly Stream stream;
        private readonly long start;
        private readonly long length;

        public StreamSource(Stream stream)
        {
            this.stream = stream;
            start = stream.Position;
            length = stream.Length - start;
        }

        public override long Length => length;

        public override string Description => "bundle stream";

        public override void Read(long position, Span<byte> destination)
        {
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(destination.Length, 1 << 20));
            try
            {
                var done = 0;
                while (done < destination.Length)
                {
                    var count = Math.Min(buffer.Length, destination.Length - done);
                    Read(position + done, buffer, 0, count);
                    buffer.AsSpan(0, count).CopyTo(destination[done..]);
                    done += count;
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        public override void Read(long position, byte[] destination, int offset, int count)
        {
            if (position < 0 || position + count > length)
                throw Truncated(position, count);
            lock (stream)
            {
                stream.Position = start + position;
                var done = 0;
                while (done < count)
                {
                    // The array overload is the one a decrypting subclass overrides; it may return short counts.
                    var n = stream.Read(destination, offset + done, count - done);
                    if (n <= 0)
                        throw Truncated(position + done, count - done);
                    done += n;
                }
            }
        }
    }
}
