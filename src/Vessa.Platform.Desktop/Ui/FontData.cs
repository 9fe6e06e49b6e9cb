using System.IO.MemoryMappedFiles;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>
/// The bytes of a font file, mapped from the file rather than read: a large font (a Japanese one is tens of megabytes)
/// is held for every atlas made later, and of a mapping only the pages the rasteriser reads stay in memory. A face of a
/// collection is mapped copy-on-write with its table directory laid over the first bytes, which makes the whole file a
/// font of that face in place: only that first page is copied, and the file itself is never written.
/// </summary>
internal sealed unsafe class FontData : IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private byte* pointer;

    private FontData(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        this.file = file;
        this.view = view;
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        pointer = start + view.PointerOffset;
        Length = length;
    }

    public int Length { get; }

    /// <summary>The font file's bytes; valid until disposed.</summary>
    public byte* Pointer => pointer;

    public ReadOnlySpan<byte> Bytes => new(pointer, Length);

    /// <summary>Maps the font file at <paramref name="path"/>, or its first face when it is a collection.</summary>
    /// <exception cref="InvalidDataException">The file is empty, too large or a broken collection.</exception>
    public static FontData Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is < 12 or > int.MaxValue)
        {
            throw new InvalidDataException($"A font file of {length} bytes cannot be used.");
        }

        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        FontData? data = null;
        try
        {
            data = new FontData(file, file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite), (int)length);
            if (FontFile.IsCollection(data.Bytes))
            {
                var directory = FontFile.StandAloneDirectory(data.Bytes, 0);
                directory.CopyTo(new Span<byte>(data.pointer, directory.Length));
            }

            return data;
        }
        catch
        {
            if (data is not null)
            {
                data.Dispose();
            }
            else
            {
                file.Dispose();
            }

            throw;
        }
    }

    public void Dispose()
    {
        if (pointer is not null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            pointer = null;
        }

        view.Dispose();
        file.Dispose();
    }
}
