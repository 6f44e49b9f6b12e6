using System.Buffers.Binary;
using Hexapaw.Engine;

namespace Hexapaw.Desktop;

/// <summary>
/// Checks the game's pictures before raylib's image parser sees any of them: a picture that is missing or
/// is not a whole PNG file (cut short, scribbled over, absurdly large) is named at start and drawn blank.
/// Managed code only, so it runs while the window opens.
/// </summary>
public static class PictureCheck
{
    /// <summary>Larger than any picture the game draws; a header claiming more is damage, not a picture.</summary>
    public const int MaxSide = 8192;

    /// <summary>At most this many pictures are named in a line; the rest are counted.</summary>
    public const int MaxNamed = 6;

    /// <summary>The file of a picture name ("cards/HU01") under the assets folder.</summary>
    public static string FileOf(string picture) => "images/" + picture + ".png";

    /// <summary>Checks the pictures and names the missing and the damaged ones in one line each on
    /// <paramref name="warn"/>; returns the files (as <see cref="FileOf"/> gives them) that cannot be drawn.</summary>
    public static HashSet<string> Run(FolderAssets assets, IEnumerable<string> pictures, Action<string> warn)
    {
        var missing = new List<string>();
        var damaged = new List<string>();
        foreach (var picture in pictures)
        {
            string file = FileOf(picture);
            string? problem = Problem(assets, file, out bool absent);
            if (problem == null) continue;
            if (absent) missing.Add(file);
            else damaged.Add($"{file} ({problem})");
        }
        if (missing.Count > 0)
            warn($"{Count(missing.Count)} missing and drawn blank: {Names(missing)}");
        if (damaged.Count > 0)
            warn($"{Count(damaged.Count)} damaged and drawn blank: {Names(damaged)}");
        return missing.Concat(damaged.Select(d => d[..d.IndexOf(" (", StringComparison.Ordinal)])).ToHashSet(StringComparer.Ordinal);
    }

    private static string Count(int n) => n == 1 ? "1 picture is" : $"{n} pictures are";

    private static string Names(List<string> names)
    {
        var shown = string.Join(", ", names.Take(MaxNamed));
        return names.Count > MaxNamed ? shown + $" and {names.Count - MaxNamed} more" : shown;
    }

    /// <summary>What is wrong with a picture file, or null when raylib may read it. The file is read outside
    /// the managed heap and let go at once: checking every picture at start leaves no megabytes of copies behind.</summary>
    public static string? Problem(FolderAssets assets, string file, out bool absent)
    {
        var problem = Read(assets, file, out absent, out var data);
        ((IDisposable?)data)?.Dispose();
        return problem;
    }

    /// <summary>Reads a picture file and checks it: the problem, or null with the file's bytes in <paramref name="data"/>
    /// (the caller disposes of them). They are kept outside the managed heap, so a picture read leaves no copy
    /// behind for a collection that may not come for the rest of the game.</summary>
    public static string? Read(FolderAssets assets, string file, out bool absent, out NativeFile? data)
    {
        absent = false;
        data = null;
        string path;
        try { path = assets.Resolve(file); }
        catch (AssetException e) { return e.Message; }
        try { data = NativeFile.Read(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            absent = true;
            return "missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message.ReplaceLineEndings(" ");
        }
        if (PngProblem(data.GetSpan()) is string problem)
        {
            ((IDisposable)data).Dispose();
            data = null;
            return problem;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why <paramref name="data"/> is not a whole PNG picture, or null when it is: the signature, a
    /// sane header first, every chunk inside the file with its checksum right, picture data, and the end
    /// chunk last.</summary>
    public static string? PngProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "empty";
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature)) return "not a PNG picture";
        int at = Signature.Length;
        bool first = true, sawData = false;
        while (true)
        {
            if (at + 12 > data.Length) return "cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > data.Length) return "cut short";
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32(data.Slice(at + 4, 4 + (int)length)) != stored) return $"chunk {Name(type)} is damaged";
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "no picture header";
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) return $"{w} × {h} pixels";
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            else if (type.SequenceEqual("IEND"u8)) return sawData ? null : "no picture data";
            at += 12 + (int)length;
        }
    }

    private static string Name(ReadOnlySpan<byte> type)
    {
        var chars = new char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 0x21 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>The assets folder as the game sees it once the pictures are checked: a picture that cannot be
/// drawn counts as missing, so the game shows its plain stand-in instead of an empty space.</summary>
public sealed class CheckedAssets(FolderAssets folder, Func<IReadOnlySet<string>> unusable) : IAssets
{
    public CheckedAssets(FolderAssets folder, IReadOnlySet<string> unusable) : this(folder, () => unusable)
    {
    }

    /// <summary>The check still running: the first question about a file waits for it.</summary>
    public CheckedAssets(FolderAssets folder, Task<HashSet<string>> checking) : this(folder, () => checking.GetAwaiter().GetResult())
    {
    }

    public bool Exists(string relativePath) => !unusable().Contains(relativePath.Replace('\\', '/')) && folder.Exists(relativePath);

    public string ReadText(string relativePath) => folder.ReadText(relativePath);
}
