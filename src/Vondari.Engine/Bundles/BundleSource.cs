using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Vondari.Engine.Bundles;

/// <summary>Where a bundle's bytes come from: read by position, so listing never reads the objects.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Files up to this size are read whole at open: one read instead of one per object.</summary>
    public const int WholeFileBytes = 64 << 10;

    public abstract long Length { get; }

    /// <summary>A small file is read into memory at once and closed; a larger one stays open and is read by position.</summary>
    public static BundleSource OpenFile(string path)
    {
        var file = new FileBundleSource(path);
        if (file.Length > WholeFileBytes) return file;
        using (file) return PooledBundleSource.ReadWhole(file);
    }

    /// <summary>Reads exactly <paramref name="buffer"/>.Length bytes at <paramref name="offset"/>.</summary>
    public abstract void Read(long offset, Span<byte> buffer);

    public virtual void Dispose()
    {
    }
}

internal sealed class MemoryBundleSource(ReadOnlyMemory<byte> bytes) : BundleSource
{
    public override long Length => bytes.Length;

    public override void Read(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset + buffer.Length > bytes.Length) throw new BundleException("read past the end of the bundle");
        bytes.Span.Slice((int)offset, buffer.Length).CopyTo(buffer);
    }
}

/// <summary>
/// A small file's bytes in a buffer borrowed from the shared pool: the objects are copied out of
/// it, so the file costs one read and no allocation beyond the objects themselves. The buffer
/// goes back to the pool when the bundle is closed, never while a read is copying from it.
/// </summary>
internal sealed class PooledBundleSource : BundleSource
{
    private readonly Lock gate = new();
    private byte[]? buffer;

    private PooledBundleSource(byte[] buffer, int length)
    {
        this.buffer = buffer;
        Length = length;
    }

    public override long Length { get; }

    public static PooledBundleSource ReadWhole(FileBundleSource file)
    {
        var length = (int)file.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            file.Read(0, buffer.AsSpan(0, length));
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        return new PooledBundleSource(buffer, length);
    }

    public override void Read(long offset, Span<byte> destination)
    {
        if (offset < 0 || offset + destination.Length > Length) throw new BundleException("read past the end of the bundle");
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(buffer is null, this);
            buffer.AsSpan((int)offset, destination.Length).CopyTo(destination);
        }
    }

    public override void Dispose()
    {
        byte[]? returned;
        lock (gate)
        {
            returned = buffer;
            buffer = null;
        }
        if (returned != null) ArrayPool<byte>.Shared.Return(returned);
    }
}

internal sealed class FileBundleSource : BundleSource
{
    private readonly SafeFileHandle handle;

    public FileBundleSource(string path)
    {
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Length = RandomAccess.GetLength(handle);
    }

    public override long Length { get; }

    public override void Read(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset + buffer.Length > Length) throw new BundleException("read past the end of the bundle");
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer[done..], offset + done);
            if (n == 0) throw new BundleException("the bundle file ended early");
            done += n;
        }
    }

    public override void Dispose() => handle.Dispose();
}
