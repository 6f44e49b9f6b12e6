using System.Buffers.Binary;

namespace Hexapaw.Desktop;

/// <summary>
/// A TrueType font file read and checked in managed code before raylib's parser (stb_truetype) sees it.
/// That parser trusts every offset in the file, so a truncated or damaged font makes it read outside the
/// data and crash. Here the tables it reads, the character map and the outline of every glyph the game
/// asks for are checked against the file's bounds, the way the parser will walk them; glyph advances are
/// measured here too, so nothing native runs before the window exists.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly ReadOnlyMemory<byte> data;
    private int cmapSubtable, head, hhea, hmtx, loca, glyf, glyfEnd, hmtxEnd, locaEnd, maxp, maxpLength;
    private int numGlyphs, numLongMetrics, locFormat, lineHeight;

    private TrueTypeFile(ReadOnlyMemory<byte> data) => this.data = data;

    /// <summary>Reads the file's tables; the reason when the file cannot be used, else null. The font reads
    /// <paramref name="data"/> for as long as it is used.</summary>
    public static (TrueTypeFile? Font, string? Problem) Read(ReadOnlyMemory<byte> data)
    {
        var font = new TrueTypeFile(data);
        try
        {
            return font.ReadTables() is string problem ? (null, problem) : (font, null);
        }
        catch (BadFont e)
        {
            return (null, e.Message);
        }
    }

    private sealed class BadFont(string message) : Exception(message);

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new BadFont(what);
    }

    /// <summary>As <see cref="Require(bool, string)"/> for one glyph; the message is only made when it is
    /// needed, since these checks run for every point of every glyph.</summary>
    private static void Require(bool ok, int glyph, string what)
    {
        if (!ok) throw new BadFont($"glyph {glyph} {what}");
    }

    private ushort U16(int at)
    {
        Require(at >= 0 && at + 2 <= data.Length, "it ends early");
        return BinaryPrimitives.ReadUInt16BigEndian(data.Span[at..]);
    }

    private short S16(int at) => (short)U16(at);

    private uint U32(int at)
    {
        Require(at >= 0 && at + 4 <= data.Length, "it ends early");
        return BinaryPrimitives.ReadUInt32BigEndian(data.Span[at..]);
    }

    private string? ReadTables()
    {
        if (data.Length < 12) return "it is too short to be a font";
        uint version = U32(0);
        if (version == 0x4F54544F) return "it is an OpenType font with PostScript outlines; only TrueType outlines are read";
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";
        int tables = U16(4);
        int cmap = 0, cmapEnd = 0;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            uint tag = U32(record);
            long offset = U32(record + 8), length = U32(record + 12);
            if (offset + length > data.Length) return $"its table '{Tag(tag)}' lies past the end of the file";
            int start = (int)offset, end = (int)(offset + length);
            switch (Tag(tag))
            {
                case "cmap": (cmap, cmapEnd) = (start, end); break;
                case "head": head = start; Require(length >= 54, "its 'head' table is too short"); break;
                case "hhea": hhea = start; Require(length >= 36, "its 'hhea' table is too short"); break;
                case "hmtx": (hmtx, hmtxEnd) = (start, end); break;
                case "loca": (loca, locaEnd) = (start, end); break;
                case "glyf": (glyf, glyfEnd) = (start, end); break;
                case "maxp": (maxp, maxpLength) = (start, (int)Math.Min(length, 32)); Require(length >= 6, "its 'maxp' table is too short"); break;
            }
        }
        if (cmap == 0 || head == 0 || hhea == 0 || hmtx == 0 || loca == 0 || glyf == 0 || maxp == 0)
            return "it lacks one of the tables cmap, head, hhea, hmtx, loca, glyf, maxp";
        numGlyphs = U16(maxp + 4);
        locFormat = S16(head + 50);
        Require(locFormat is 0 or 1, "its glyph index format is unknown");
        Require(locaEnd - loca >= (numGlyphs + 1) * (locFormat == 0 ? 2 : 4), "its glyph index is too short");
        numLongMetrics = U16(hhea + 34);
        Require(numLongMetrics >= 1 && numLongMetrics <= numGlyphs, "its metrics count is wrong");
        Require(hmtxEnd - hmtx >= 4 * numLongMetrics + 2 * (numGlyphs - numLongMetrics), "its metrics table is too short");
        lineHeight = S16(hhea + 4) - S16(hhea + 6);
        Require(lineHeight > 0, "its line height is not positive");

        // The parser takes the last Unicode character map it finds.
        int records = U16(cmap + 2);
        for (int i = 0; i < records; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            if (platform == 0 || platform == 3 && encoding is 1 or 10)
            {
                long at = cmap + (long)U32(record + 4);
                Require(at < cmapEnd, "its character map lies outside its table");
                cmapSubtable = (int)at;
            }
        }
        if (cmapSubtable == 0) return "it has no Unicode character map";
        int format = U16(cmapSubtable);
        if (format == 4)
        {
            int segCount = U16(cmapSubtable + 6) / 2;
            Require(segCount > 0, "its character map is empty");
            // The parser's binary search trusts these three; they must be what the segment count implies.
            int searchRange = 2;
            int selector = 0;
            while (searchRange * 2 <= segCount * 2) { searchRange *= 2; selector++; }
            Require(U16(cmapSubtable + 8) == searchRange && U16(cmapSubtable + 10) == selector
                && U16(cmapSubtable + 12) == 2 * segCount - searchRange, "its character map header is inconsistent");
            Require(cmapSubtable + 16 + segCount * 8 <= cmapEnd, "its character map is cut short");
            for (int i = 1; i < segCount; i++)
                Require(U16(cmapSubtable + 14 + 2 * i) > U16(cmapSubtable + 12 + 2 * i), "its character map is out of order");
        }
        else if (format == 12)
        {
            long groups = U32(cmapSubtable + 12);
            Require(cmapSubtable + 16 + groups * 12 <= cmapEnd, "its character map is cut short");
        }
        else
        {
            return $"its character map has format {format}, which is not read";
        }
        return null;
    }

    private static string Tag(uint tag) => new([(char)(tag >> 24), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>The glyph of a code point, found the way the parser finds it; 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        int format = U16(cmapSubtable);
        if (format == 4)
        {
            if (codepoint > 0xFFFF) return 0;
            int segCount = U16(cmapSubtable + 6) / 2;
            int endCodes = cmapSubtable + 14;
            // The first segment whose end is at or past the code point.
            int lo = 0, hi = segCount - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (U16(endCodes + 2 * mid) >= codepoint) hi = mid;
                else lo = mid + 1;
            }
            int item = lo;
            int start = U16(endCodes + segCount * 2 + 2 + 2 * item);
            int last = U16(endCodes + 2 * item);
            if (codepoint < start || codepoint > last) return 0;
            int rangeOffsetAt = endCodes + segCount * 6 + 2 + 2 * item;
            int offset = U16(rangeOffsetAt);
            if (offset == 0) return (ushort)(codepoint + S16(endCodes + segCount * 4 + 2 + 2 * item));
            return U16(rangeOffsetAt + offset + (codepoint - start) * 2);
        }
        long groups = U32(cmapSubtable + 12);
        long low = 0, high = groups;
        while (low < high)
        {
            int group = cmapSubtable + 16 + (int)((low + high) / 2) * 12;
            uint first = U32(group), end = U32(group + 4);
            if (codepoint < first) high = (low + high) / 2;
            else if (codepoint > end) low = (low + high) / 2 + 1;
            else return (int)Math.Min(U32(group + 8) + (codepoint - first), int.MaxValue);
        }
        return 0;
    }

    /// <summary>The advance of a code point in whole pixels at <paramref name="pixelHeight"/>, as raylib measures it
    /// (except that a blank glyph such as the no-break space keeps its width, where raylib gives it none).</summary>
    public float Advance(int codepoint, int pixelHeight)
    {
        int glyph = GlyphIndex(codepoint);
        // raylib measures a character the font lacks as nothing.
        if (glyph == 0) return 0;
        int at = glyph < numLongMetrics ? hmtx + 4 * glyph : hmtx + 4 * (numLongMetrics - 1);
        return (int)(U16(at) * ((float)pixelHeight / lineHeight));
    }

    /// <summary>Checks the outline of every glyph of <paramref name="codepoints"/> as the parser will walk it.</summary>
    public string? CheckGlyphs(IEnumerable<int> codepoints)
    {
        try
        {
            foreach (int cp in codepoints)
            {
                int glyph = GlyphIndex(cp);
                if (glyph >= numGlyphs) throw new BadFont($"the character U+{cp:X4} points to a glyph it does not have");
                CheckGlyph(glyph, 0);
            }
            return null;
        }
        catch (BadFont e)
        {
            return e.Message;
        }
    }

    private void CheckGlyph(int glyph, int depth)
    {
        Require(depth < 8, "a composite glyph refers to itself");
        Require(glyph < numGlyphs, "a composite glyph refers to a glyph it does not have");
        long g1 = locFormat == 0 ? U16(loca + glyph * 2) * 2L : U32(loca + glyph * 4);
        long g2 = locFormat == 0 ? U16(loca + glyph * 2 + 2) * 2L : U32(loca + glyph * 4 + 4);
        if (g1 == g2) return;
        Require(g1 < g2 && glyf + g2 <= glyfEnd, glyph, "lies outside the glyph table");
        int at = glyf + (int)g1, end = glyf + (int)g2;
        Require(end - at >= 10, glyph, "is cut short");
        int contours = S16(at);
        int width = S16(at + 6) - S16(at + 2), height = S16(at + 8) - S16(at + 4);
        // The parser sizes the glyph's picture from this box.
        Require(width >= 0 && height >= 0 && width <= 8 * lineHeight && height <= 8 * lineHeight, glyph, "has an impossible size");
        if (contours > 0)
        {
            int p = at + 10;
            int previous = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPoint = U16(p + 2 * c);
                Require(endPoint > previous, glyph, "has its contours out of order");
                previous = endPoint;
            }
            int points = previous + 1;
            p += 2 * contours;
            p += 2 + U16(p);
            int xBytes = 0, yBytes = 0;
            for (int n = 0; n < points;)
            {
                Require(p < end, glyph, "is cut short");
                int flags = data.Span[p++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    Require(p < end, glyph, "is cut short");
                    repeat += data.Span[p++];
                }
                repeat = Math.Min(repeat, points - n);
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                n += repeat;
            }
            Require(p + xBytes + yBytes <= end, glyph, "is cut short");
        }
        else if (contours < 0)
        {
            int p = at + 10;
            while (true)
            {
                Require(p + 4 <= end, glyph, "is cut short");
                int flags = U16(p);
                int component = U16(p + 2);
                // The parser stops the program on components placed by matching points.
                Require((flags & 2) != 0, glyph, "places a part in a way that is not read");
                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Require(p <= end, glyph, "is cut short");
                CheckGlyph(component, depth + 1);
                if ((flags & 0x20) == 0) break;
            }
        }
    }
    /// <summary>Where a glyph's outline lies in the file: its start and its end.</summary>
    private (int Start, int End) Outline(int glyph)
    {
        long g1 = locFormat == 0 ? U16(loca + glyph * 2) * 2L : U32(loca + glyph * 4);
        long g2 = locFormat == 0 ? U16(loca + glyph * 2 + 2) * 2L : U32(loca + glyph * 4 + 4);
        return ((int)(glyf + g1), (int)(glyf + g2));
    }

    /// <summary>Where a composite glyph names each of its parts: the offset of every part's glyph number.</summary>
    private List<int> PartsOf(int start, int end)
    {
        var parts = new List<int>();
        if (end - start < 10 || S16(start) >= 0) return parts;
        int p = start + 10;
        while (true)
        {
            int flags = U16(p);
            parts.Add(p + 2);
            p += 4 + ((flags & 1) != 0 ? 4 : 2);
            p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if ((flags & 0x20) == 0 || p + 4 > end) break;
        }
        return parts;
    }

    /// <summary>
    /// A TrueType file of only what drawing <paramref name="codepoints"/> reads: their glyphs and the parts
    /// those are built of, with the same outlines, metrics and line height, so every one of them rasterises
    /// exactly as from this file. A code point the file lacks (or not asked for) draws the file's missing
    /// glyph, as before. For code points that <see cref="CheckGlyphs"/> accepted.
    /// </summary>
    public byte[] Subset(IEnumerable<int> codepoints)
    {
        // Old glyph numbers in their new order; the missing glyph stays the first.
        var order = new List<int> { 0 };
        var renumbered = new Dictionary<int, int> { [0] = 0 };
        int Keep(int glyph)
        {
            if (!renumbered.TryGetValue(glyph, out int n))
            {
                n = order.Count;
                renumbered[glyph] = n;
                order.Add(glyph);
            }
            return n;
        }
        var groups = new List<(int First, int Last, int Glyph)>();
        foreach (int cp in codepoints.Where(c => c >= 0).Distinct().Order())
        {
            int old = GlyphIndex(cp);
            if (old == 0) continue;
            int glyph = Keep(old);
            if (groups.Count > 0 && groups[^1] is var last && last.Last == cp - 1 && last.Glyph + (cp - last.First) == glyph)
                groups[^1] = last with { Last = cp };
            else
                groups.Add((cp, cp, glyph));
        }
        // The parts of composite glyphs, and theirs in turn (the list grows as they are found).
        for (int i = 0; i < order.Count; i++)
        {
            var (start, end) = Outline(order[i]);
            foreach (int at in PartsOf(start, end)) Keep(U16(at));
        }

        int count = order.Count;
        var glyphs = new List<byte>();
        var offsets = new uint[count + 1];
        for (int i = 0; i < count; i++)
        {
            offsets[i] = (uint)glyphs.Count;
            var (start, end) = Outline(order[i]);
            if (end <= start) continue;
            int from = glyphs.Count;
            glyphs.AddRange(data.Span[start..end]);
            foreach (int at in PartsOf(start, end))
            {
                int n = renumbered[U16(at)];
                glyphs[from + at - start] = (byte)(n >> 8);
                glyphs[from + at - start + 1] = (byte)n;
            }
            while (glyphs.Count % 4 != 0) glyphs.Add(0);
        }
        offsets[count] = (uint)glyphs.Count;

        var cmapTable = new byte[12 + 16 + 12 * groups.Count];
        var c = cmapTable.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(c[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(c[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(c[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(c[8..], 12);
        BinaryPrimitives.WriteUInt16BigEndian(c[12..], 12);
        BinaryPrimitives.WriteUInt32BigEndian(c[16..], (uint)(16 + 12 * groups.Count));
        BinaryPrimitives.WriteUInt32BigEndian(c[24..], (uint)groups.Count);
        for (int i = 0; i < groups.Count; i++)
        {
            var g = c[(28 + 12 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)groups[i].First);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)groups[i].Last);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)groups[i].Glyph);
        }
        var headTable = data.Span.Slice(head, 54).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(headTable.AsSpan(8), 0);
        BinaryPrimitives.WriteUInt16BigEndian(headTable.AsSpan(10), 0);
        BinaryPrimitives.WriteInt16BigEndian(headTable.AsSpan(50), 1);
        var hheaTable = data.Span.Slice(hhea, 36).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(hheaTable.AsSpan(34), (ushort)count);
        var hmtxTable = new byte[4 * count];
        for (int i = 0; i < count; i++)
        {
            int old = order[i];
            int advance = U16(old < numLongMetrics ? hmtx + 4 * old : hmtx + 4 * (numLongMetrics - 1));
            int bearing = U16(old < numLongMetrics ? hmtx + 4 * old + 2 : hmtx + 4 * numLongMetrics + 2 * (old - numLongMetrics));
            BinaryPrimitives.WriteUInt16BigEndian(hmtxTable.AsSpan(4 * i), (ushort)advance);
            BinaryPrimitives.WriteUInt16BigEndian(hmtxTable.AsSpan(4 * i + 2), (ushort)bearing);
        }
        var locaTable = new byte[4 * (count + 1)];
        for (int i = 0; i <= count; i++) BinaryPrimitives.WriteUInt32BigEndian(locaTable.AsSpan(4 * i), offsets[i]);
        var maxpTable = data.Span.Slice(maxp, maxpLength).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(maxpTable.AsSpan(4), (ushort)count);

        // The tables in the order of their tags, as the format asks.
        (string Tag, byte[] Bytes)[] tables =
        [
            ("cmap", cmapTable), ("glyf", glyphs.ToArray()), ("head", headTable), ("hhea", hheaTable),
            ("hmtx", hmtxTable), ("loca", locaTable), ("maxp", maxpTable),
        ];
        int size = 12 + 16 * tables.Length;
        foreach (var t in tables) size += (t.Bytes.Length + 3) & ~3;
        var file = new byte[size];
        var f = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(f[4..], (ushort)tables.Length);
        int power = 1, log = 0;
        while (power * 2 <= tables.Length) { power *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(f[6..], (ushort)(16 * power));
        BinaryPrimitives.WriteUInt16BigEndian(f[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(f[10..], (ushort)(16 * (tables.Length - power)));
        int offset = 12 + 16 * tables.Length;
        for (int i = 0; i < tables.Length; i++)
        {
            var (tag, bytes) = tables[i];
            var record = f[(12 + 16 * i)..];
            for (int k = 0; k < 4; k++) record[k] = (byte)tag[k];
            bytes.CopyTo(f[offset..]);
            uint sum = 0;
            for (int k = 0; k < bytes.Length; k += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(f[(offset + k)..]);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)bytes.Length);
            offset += (bytes.Length + 3) & ~3;
        }
        return file;
    }
}
