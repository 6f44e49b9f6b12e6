using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// raylib queues every quad of a frame in one vertex batch before it goes to the graphics driver. The batch
/// it makes with the window holds 8192 quads, 1.35 MiB of arrays plus the driver's own copy in its vertex
/// buffers, 2.7 MiB in all, though a run of quads between two texture switches seldom passes a few hundred.
/// <see cref="UseSmaller"/> puts a batch of <see cref="Quads"/> quads in its place: a longer run goes to
/// the driver in more than one call (raylib starts the next call between two shapes, never inside one).
/// raylib keeps its own batch out of reach, so it is found through the library's symbol table; where the
/// library is not the one this was written for, raylib's batch stays.
/// </summary>
public static unsafe partial class DrawBatch
{
    /// <summary>Quads in the batch that replaces raylib's.</summary>
    public const int Quads = 1024;

    /// <summary>raylib's own batch size, which is what the replaced batch must hold for the swap to go ahead.</summary>
    public const int RaylibQuads = 8192;

    /// <summary>Where raylib keeps its drawing state, and where its <c>rlglInit</c> was when that was found.</summary>
    public readonly record struct RaylibState(nint Address, nint Init);

    /// <summary>Where raylib keeps its drawing state, found from the library's file (no address where it
    /// cannot be found). It needs no window, so it can be looked up on another thread while the window opens.</summary>
    public static RaylibState LocateState()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            return FindState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    /// <summary>Replaces raylib's batch, once the window is open; false (raylib's batch kept) when its batch
    /// cannot be found as expected. <paramref name="located"/> is what <see cref="LocateState"/> found, if it
    /// was looked up ahead: it is taken only while the library is still where it was then.</summary>
    public static bool UseSmaller(RaylibState? located = null)
    {
        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return false;
        var state = located ?? LocateState();
        if (state.Address == 0 || InitNow() != state.Init) return false;
        var batch = RaylibBatch(state.Address);
        if (batch == null) return false;
        Rlgl.DrawRenderBatchActive();
        var smaller = Rlgl.LoadRenderBatch(1, Quads);
        Rlgl.UnloadRenderBatch(*batch);
        // The active batch is raylib's own slot: it now holds the smaller batch, and closing the window unloads it.
        *batch = smaller;
        return true;
    }

    /// <summary>
    /// raylib's default batch, or null. rlgl's state starts with a pointer to the batch in use and then the
    /// default batch itself: the batch is taken only if that pointer points at the batch right after it and
    /// the batch is raylib's usual one (one buffer of <see cref="RaylibQuads"/> quads).
    /// </summary>
    private static RenderBatch* RaylibBatch(nint state)
    {
        var current = *(RenderBatch**)state;
        var own = (RenderBatch*)((byte*)state + sizeof(nint));
        if (current != own || own->BufferCount != 1 || own->VertexBuffer == null || own->Draws == null) return null;
        if (own->VertexBuffer[0].ElementCount != RaylibQuads) return null;
        return own;
    }

    /// <summary>Where the loaded library's <c>rlglInit</c> is now, or 0.</summary>
    private static nint InitNow()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return 0;
            try
            {
                return NativeLibrary.TryGetExport(library, "rlglInit", out var init) ? init : 0;
            }
            finally
            {
                NativeLibrary.Free(library);
            }
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>rlgl's state, found by its symbol in the library's file, where that file is the one loaded
    /// and the symbol is large enough to hold the pointer and the batch.</summary>
    private static RaylibState FindState()
    {
        nint init = InitNow();
        if (init == 0 || DlAddr(init, out var info) == 0 || info.FileName == 0) return default;
        string? file = Marshal.PtrToStringUTF8(info.FileName);
        if (file == null || !File.Exists(file)) return default;
        var symbols = ElfSymbols.Read(file, "rlglInit", "RLGL");
        if (symbols is not { } found || found[0].Value == 0 || found[1].Size < (ulong)(sizeof(nint) + sizeof(RenderBatch))) return default;
        nint loadBase = init - (nint)found[0].Value;
        if (loadBase != info.Base) return default;
        return new RaylibState(loadBase + (nint)found[1].Value, init);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);
}

/// <summary>Reads named symbols from the symbol table of a 64-bit little-endian ELF file, the table a library
/// keeps when it is not stripped (it holds the library's own, unexported names too).</summary>
public static class ElfSymbols
{
    public readonly record struct Symbol(ulong Value, ulong Size);

    private const int SymbolTableType = 2;
    private const int SymbolSize = 24;

    /// <summary>The symbols of <paramref name="names"/> in that order, or null when the file is not such an
    /// ELF file, has no symbol table, or lacks one of the names.</summary>
    public static Symbol[]? Read(string file, params string[] names)
    {
        using var handle = File.OpenHandle(file);
        long length = RandomAccess.GetLength(handle);
        Span<byte> header = stackalloc byte[64];
        if (RandomAccess.Read(handle, header, 0) != 64) return null;
        // "\x7fELF", 64-bit, little-endian.
        if (header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (sectionSize < 64 || sectionCount == 0 || sections <= 0 || sections + (long)sectionSize * sectionCount > length) return null;
        var table = new byte[sectionSize * sectionCount];
        if (RandomAccess.Read(handle, table, sections) != table.Length) return null;
        for (int i = 0; i < sectionCount; i++)
        {
            var s = table.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTableType) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            if (link >= sectionCount || offset < 0 || size < 0 || offset + size > length) return null;
            var strings = table.AsSpan(link * sectionSize, sectionSize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt < 0 || stringsSize < 0 || stringsAt + stringsSize > length) return null;
            return Find(handle, offset, size, stringsAt, stringsSize, names);
        }
        return null;
    }

    private static unsafe Symbol[]? Find(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long symbolsAt, long symbolsSize, long stringsAt, long stringsSize, string[] names)
    {
        if (stringsSize > int.MaxValue) return null;
        var wanted = new byte[names.Length][];
        for (int w = 0; w < names.Length; w++) wanted[w] = Encoding.UTF8.GetBytes(names[w] + "\0");
        int left = names.Length;
        var found = new Symbol?[names.Length];
        // The names are read whole, outside the managed heap, and let go at once.
        byte* text = (byte*)NativeMemory.Alloc((nuint)Math.Max(stringsSize, 1));
        try
        {
            var strings = new Span<byte>(text, (int)stringsSize);
            if (RandomAccess.Read(handle, strings, stringsAt) != strings.Length) return null;
            var chunk = new byte[SymbolSize * 512];
            for (long at = 0; at + SymbolSize <= symbolsSize; at += chunk.Length)
            {
                int read = RandomAccess.Read(handle, chunk.AsSpan(0, (int)Math.Min(chunk.Length, symbolsSize - at)), symbolsAt + at);
                if (read <= 0) break;
                for (int k = 0; k + SymbolSize <= read; k += SymbolSize)
                {
                    var sym = chunk.AsSpan(k, SymbolSize);
                    long nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    if (nameAt == 0 || nameAt >= stringsSize) continue;
                    var name = strings[(int)nameAt..];
                    for (int w = 0; w < wanted.Length; w++)
                    {
                        if (found[w] != null || !name.StartsWith(wanted[w])) continue;
                        found[w] = new Symbol(BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]), BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]));
                        left--;
                    }
                }
                if (left == 0) break;
            }
        }
        finally
        {
            NativeMemory.Free(text);
        }
        if (left > 0) return null;
        var symbols = new Symbol[found.Length];
        for (int w = 0; w < found.Length; w++) symbols[w] = found[w]!.Value;
        return symbols;
    }
}
