using System.Buffers;
using System.IO.Compression;

namespace KQ.AssetBundle;

/// <summary>
/// The custom manifest's gzip stream unpacked into one buffer, on a worker thread for a large file, while the columns
/// are read behind it: a reader asks for the bytes it needs next and waits only when the unpacking is behind. The
/// content is capped, so a small file cannot unpack into gigabytes, and the buffer grows with what actually arrives
/// (the gzip trailer's size is a hint, never trusted with more than a bounded multiple of the file).
/// </summary>
internal sealed class ManifestUnpacking : IDisposable
{
    /// <summary>The largest content a manifest may unpack to (about ten million entries).</summary>
    public const int MaxContentBytes = 1 << 30;

    // Below this a file is unpacked at once on the caller's thread: a worker would cost more than it hides.
    private const int WorkerFileBytes = 256 * 1024;
    private const int ChunkBytes = 64 * 1024;

    private readonly byte[] data;
    private readonly object gate = new();
    private readonly List<byte[]> outgrown = new();
    private readonly Task? worker;
    private byte[] buffer;
    private int available;
    private bool finished;
    private bool cancelled;
    private Exception? failure;

    private ManifestUnpacking(byte[] data)
    {
        this.data = data;
        buffer = ArrayPool<byte>.Shared.Rent(InitialSize(data));
        if (data.Length < WorkerFileBytes)
        {
            Unpack();
        }
        else
        {
            worker = Task.Run(Unpack);
        }
    }

    public static ManifestUnpacking Start(byte[] data) => new(data);

    /// <summary>
    /// Waits until at least <paramref name="needed"/> bytes are unpacked or the content has ended; gives the buffer
    /// and how many bytes of it hold content.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not gzip data, or unpack to more than the cap.</exception>
    public (byte[] Buffer, int Available) WaitFor(long needed)
    {
        lock (gate)
        {
            while (available < needed && !finished)
            {
                Monitor.Wait(gate);
            }

            if (available < needed && failure is not null)
            {
                throw failure is InvalidDataException invalid
                    ? new InvalidDataException($"The custom manifest is not a gzip stream of a manifest: {invalid.Message}", invalid)
                    : new InvalidDataException($"The custom manifest could not be unpacked: {failure.Message}", failure);
            }

            return (buffer, available);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            cancelled = true;
        }

        worker?.Wait();
        ArrayPool<byte>.Shared.Return(buffer);
        foreach (var old in outgrown)
        {
            ArrayPool<byte>.Shared.Return(old);
        }
    }

    // The gzip trailer's last four bytes give the content's size (modulo 2^32): believed up to 16 times the file.
    private static int InitialSize(byte[] data)
    {
        var bound = (int)Math.Min(MaxContentBytes, (data.Length * 16L) + 4096);
        var hinted = data.Length >= 18 ? BitConverter.ToUInt32(data, data.Length - 4) : 0u;
        return (int)Math.Clamp(hinted + 1L, 4096, bound);
    }

    private void Unpack()
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            var length = 0;
            while (true)
            {
                var target = buffer;
                if (length == target.Length)
                {
                    target = Grow(length);
                }

                var read = gzip.Read(target, length, Math.Min(ChunkBytes, target.Length - length));
                if (read == 0)
                {
                    break;
                }

                length += read;
                lock (gate)
                {
                    available = length;
                    if (cancelled)
                    {
                        break;
                    }

                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or NotSupportedException)
        {
            lock (gate)
            {
                failure = exception;
            }
        }
        finally
        {
            lock (gate)
            {
                finished = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    // A reader may still be reading the old buffer, so it is kept (not given back) until the end.
    private byte[] Grow(int length)
    {
        if (length >= MaxContentBytes)
        {
            throw new InvalidDataException($"it unpacks to more than {MaxContentBytes} bytes");
        }

        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(length * 2L, MaxContentBytes));
        buffer.AsSpan(0, length).CopyTo(larger);
        lock (gate)
        {
            outgrown.Add(buffer);
            buffer = larger;
        }

        return larger;
    }
}
