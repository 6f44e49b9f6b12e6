namespace Hexapaw.Desktop;

/// <summary>A file's bytes in native memory, given back when disposed (a large block has pages of its own,
/// so they leave the process at once rather than waiting in the managed heap for a collection).</summary>
public sealed unsafe class NativeFile : System.Buffers.MemoryManager<byte>
{
    private byte* bytes;
    private readonly int length;

    private NativeFile(byte* bytes, int length)
    {
        this.bytes = bytes;
        this.length = length;
    }

    /// <summary>Reads a whole file; a file too large for one block is refused as one that cannot be read.</summary>
    /// <exception cref="IOException">and <see cref="UnauthorizedAccessException"/>, as <see cref="File.ReadAllBytes"/>.</exception>
    public static NativeFile Read(string path)
    {
        using var handle = File.OpenHandle(path);
        long size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength) throw new IOException($"it is {size} bytes long, too long to be read whole");
        var file = new NativeFile((byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(size, 1)), (int)size);
        try
        {
            int read = 0;
            while (read < file.length)
            {
                int n = RandomAccess.Read(handle, new Span<byte>(file.bytes + read, file.length - read), read);
                if (n == 0) throw new IOException("it grew shorter while it was read");
                read += n;
            }
            return file;
        }
        catch
        {
            ((IDisposable)file).Dispose();
            throw;
        }
    }

    public override Span<byte> GetSpan() => bytes == null ? throw new ObjectDisposedException(nameof(NativeFile)) : new(bytes, length);

    public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(bytes + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        System.Runtime.InteropServices.NativeMemory.Free(bytes);
        bytes = null;
    }
}
